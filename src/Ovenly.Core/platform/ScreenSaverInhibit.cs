using Ovenly.Runtime;

namespace Ovenly.Platform;

/// <summary>
/// Keeps the screen on through the freedesktop screen saver service: <see cref="Hold"/> calls Inhibit and keeps
/// the cookie, <see cref="Release"/> hands the cookie back with UnInhibit. The calls answer later, on the main
/// loop; a release that comes before the Inhibit answer hands the cookie back as soon as it arrives, so a hold is
/// never left behind. A service that fails is logged and the screen sleeps as usual.
/// </summary>
public sealed class ScreenSaverInhibit : TaskOwner, IScreenAwake
{
    /// <summary>The application name the service is told.</summary>
    public const string Application = "Ovenly";

    private readonly IScreenSaverService _service;
    private uint? _cookie;
    private int _generation;
    private Task _lastRelease = Task.CompletedTask;

    /// <summary>Talks to <paramref name="service"/>; its answers are taken on <paramref name="loop"/>.</summary>
    public ScreenSaverInhibit(MainLoop loop, IScreenSaverService service) : base(loop) => _service = service;

    /// <inheritdoc />
    public bool IsHeld { get; private set; }

    /// <summary>True while the service holds a cookie of ours.</summary>
    public bool HasCookie => _cookie is not null;

    /// <inheritdoc />
    public void Hold(string reason)
    {
        if (IsHeld) return;
        IsHeld = true;
        var generation = ++_generation;
        this.StartTask(async _ =>
        {
            uint cookie;
            try { cookie = await _service.InhibitAsync(Application, reason); }
            catch (Exception e)
            {
                Log.Warn("screen", "The screen saver did not take the hold: " + e.Message);
                return;
            }
            if (IsHeld && generation == _generation && _cookie is null) _cookie = cookie;
            else Give(cookie);
        }, "screen saver inhibit");
    }

    /// <inheritdoc />
    public void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        _generation++;
        if (_cookie is { } cookie)
        {
            _cookie = null;
            Give(cookie);
        }
    }

    /// <summary>Ends the inhibitor's tasks and closes the service's connection (the app is quitting).</summary>
    public void Close()
    {
        Destroy();
        (_service as IDisposable)?.Dispose();
    }

    /// <summary>Waits, at most <paramref name="limit"/>, until the last release reached the service (before quitting).</summary>
    public void Flush(TimeSpan limit)
    {
        try { _lastRelease.Wait(limit); }
        catch (AggregateException) { }
    }

    private void Give(uint cookie) =>
        _lastRelease = _service.UnInhibitAsync(cookie).ContinueWith(
            t => Log.Warn("screen", "The screen saver did not take the release: " + t.Exception?.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
}
