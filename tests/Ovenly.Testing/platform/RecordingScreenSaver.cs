using Ovenly.Platform;

namespace Ovenly.Testing;

/// <summary>
/// A stand-in for the session bus's screen saver service: records every Inhibit and UnInhibit, answers Inhibit
/// with cookies 1, 2, 3… (at once, or when the test lets it with <see cref="AnswerHeld"/>).
/// </summary>
public sealed class RecordingScreenSaver : IScreenSaverService
{
    private readonly Queue<(TaskCompletionSource<uint> Answer, uint Cookie)> _held = new();
    private uint _next;

    /// <summary>Calls as "Inhibit(app, reason)" and "UnInhibit(cookie)", in order.</summary>
    public List<string> Calls { get; } = [];

    /// <summary>Cookies handed out and not handed back.</summary>
    public HashSet<uint> Held { get; } = [];

    /// <summary>True: Inhibit answers only when the test calls <see cref="AnswerHeld"/>.</summary>
    public bool HoldAnswers { get; set; }

    public Task<uint> InhibitAsync(string application, string reason)
    {
        Calls.Add($"Inhibit({application}, {reason})");
        var cookie = ++_next;
        Held.Add(cookie);
        if (!HoldAnswers) return Task.FromResult(cookie);
        var answer = new TaskCompletionSource<uint>();
        _held.Enqueue((answer, cookie));
        return answer.Task;
    }

    public Task UnInhibitAsync(uint cookie)
    {
        Calls.Add($"UnInhibit({cookie})");
        Held.Remove(cookie);
        return Task.CompletedTask;
    }

    /// <summary>Answers the oldest Inhibit still waiting.</summary>
    public void AnswerHeld()
    {
        var (answer, cookie) = _held.Dequeue();
        answer.SetResult(cookie);
    }
}
