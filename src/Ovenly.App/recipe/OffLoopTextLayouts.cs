using System.Globalization;
using Avalonia.Media.TextFormatting;
using Ovenly.Runtime;

namespace Ovenly.Recipe;

/// <summary>
/// Text layouts made side by side on a few pool threads while the loop goes on with other work: the recipe page's
/// labels are laid out here once the recipe's texts are known, and its layout pass takes what is ready. A layout
/// the loop needs before any worker has begun it is made on the loop at once; while a worker makes the one the loop
/// needs, the loop makes the next ones no worker has begun, then waits for it (at most <see cref="PreparedTextLayout.LongestWait"/>). The toolkit's text stack is made for this: shaping buffers, formatting pools and
/// bidi state are per thread, the font caches concurrent, and a layout reads no control, only what it was given.
/// </summary>
public sealed class OffLoopTextLayouts
{
    private readonly List<PreparedTextLayout> _queue = [];
    private int _next;
    private int _started;
    private int _taken;

    /// <summary>How many workers make the layouts at most: one core fewer than the machine's, at most three.</summary>
    public static int Workers { get; } = Math.Clamp(Environment.ProcessorCount - 1, 1, 3);

    internal PreparedTextLayout Add(PageText.TextLayoutInputs inputs)
    {
        var prepared = new PreparedTextLayout(this, inputs);
        lock (_queue) _queue.Add(prepared);
        return prepared;
    }

    /// <summary>Starts the workers on what has been added and not yet taken.</summary>
    public void Start()
    {
        int waiting;
        lock (_queue) waiting = _queue.Count - _next;
        var workers = Math.Min(Workers, waiting);
        for (var k = 0; k < workers; k++)
        {
            Interlocked.Increment(ref _started);
            OffLoop.Run(Work);
        }
    }

    /// <summary>How many workers were started so far.</summary>
    public int Started => Volatile.Read(ref _started);

    /// <summary>How many of the layouts made here a measure has taken (the others were laid out again by their labels).</summary>
    public int Taken => Volatile.Read(ref _taken);

    internal void CountTaken() => Interlocked.Increment(ref _taken);

    private void Work()
    {
        while (MakeNext()) { }
    }

    /// <summary>Makes the next layout no one has begun (on a worker, or on the loop while it waits); false when none is left.</summary>
    internal bool MakeNext()
    {
        PreparedTextLayout next;
        lock (_queue)
        {
            if (_next >= _queue.Count) return false;
            next = _queue[_next++];
        }
        next.MakeAhead();
        return true;
    }
}

/// <summary>
/// One label's text layout made ahead: waiting, being made, made, or dropped (its inputs changed, or it was never
/// taken). Whoever comes first makes it; a dropped one is disposed once made.
/// </summary>
internal sealed class PreparedTextLayout(OffLoopTextLayouts owner, PageText.TextLayoutInputs inputs)
{
    private const int Waiting = 0, Making = 1, Made = 2, Dropped = 3;

    /// <summary>How long the loop waits for a layout a worker is making (the method's takes about a millisecond).</summary>
    public static readonly TimeSpan LongestWait = TimeSpan.FromMilliseconds(2);
    private readonly ManualResetEventSlim _done = new(false);
    private int _state;
    private TextLayout? _layout;

    public PageText.TextLayoutInputs Inputs { get; } = inputs;

    /// <summary>Makes the layout ahead of its measure, unless it has been begun or dropped.</summary>
    public void MakeAhead()
    {
        if (Interlocked.CompareExchange(ref _state, Making, Waiting) != Waiting) return;
        var culture = CultureInfo.CurrentCulture;
        TextLayout? layout = null;
        try
        {
            // Shaping falls back to the thread's culture: the loop's, as there.
            CultureInfo.CurrentCulture = Inputs.Culture;
            layout = Inputs.Make();
        }
        catch (Exception e)
        {
            Log.Info("recipe", "A text layout made ahead failed; the page lays the text out itself: " + e.Message);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        _layout = layout;
        if (Interlocked.CompareExchange(ref _state, Made, Making) != Making) DisposeLayout();
        _done.Set();
    }

    /// <summary>
    /// On the loop: the layout, made now if no worker has begun it or the worker has not made it within
    /// <see cref="LongestWait"/> (a worker the machine gave no core); null when making it failed.
    /// </summary>
    public TextLayout? Take()
    {
        var begun = Interlocked.CompareExchange(ref _state, Making, Waiting) != Waiting;
        // While a worker makes this one, the loop makes the next ones no worker has begun: it needs them next.
        if (begun)
            while (!_done.IsSet && owner.MakeNext()) { }
        if (!begun || !_done.Wait(LongestWait))
        {
            // A worker still making it disposes what it made; one that made it meanwhile left it here.
            if (Interlocked.Exchange(ref _state, Dropped) == Made) DisposeLayout();
            owner.CountTaken();
            return Inputs.Make();
        }
        var layout = _layout;
        _layout = null;
        Volatile.Write(ref _state, Dropped);
        if (layout is not null) owner.CountTaken();
        return layout;
    }

    /// <summary>On the loop: the layout will not be taken.</summary>
    public void Drop()
    {
        var was = Interlocked.Exchange(ref _state, Dropped);
        if (was == Made) DisposeLayout();
        // Waiting: no worker will make it; Making: the worker disposes it.
    }

    private void DisposeLayout()
    {
        Interlocked.Exchange(ref _layout, null)?.Dispose();
    }
}
