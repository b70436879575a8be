using Ovenly.Platform;

namespace Ovenly.Testing;

/// <summary>
/// Dialogs that record what the app asked to show, in order, and let the test press the buttons. Alerts are
/// dismissed by <see cref="CloseAlert"/>; confirms and choices wait until the test answers them.
/// </summary>
public sealed class RecordingDialogs : IDialogs
{
    private readonly Queue<Action?> _openAlerts = new();
    private readonly Queue<Action<bool>> _openConfirms = new();
    private readonly Queue<Action<int>> _openChoices = new();

    /// <summary>Every dialog asked for, in order.</summary>
    public List<Shown> All { get; } = [];

    /// <summary>Every dialog asked for, in order, as title, message and its buttons joined by "/".</summary>
    public IReadOnlyList<(string Title, string Message, string Button)> Alerts =>
        [.. All.Select(d => (d.Title, d.Message, string.Join("/", d.Buttons)))];

    /// <summary>Confirms not answered yet.</summary>
    public int PendingConfirms => _openConfirms.Count;

    /// <inheritdoc />
    public void Alert(string title, string message, string button, Action? closed = null)
    {
        All.Add(new Shown("alert", title, message, [button]));
        _openAlerts.Enqueue(closed);
    }

    /// <inheritdoc />
    public void Confirm(string title, string message, string yes, string no, Action<bool> answered)
    {
        All.Add(new Shown("confirm", title, message, [yes, no]));
        _openConfirms.Enqueue(answered);
    }

    /// <inheritdoc />
    public void Choose(string title, string message, IReadOnlyList<string> buttons, Action<int> chosen)
    {
        All.Add(new Shown("choose", title, message, [.. buttons]));
        _openChoices.Enqueue(chosen);
    }

    /// <summary>Presses the button of the oldest alert still open.</summary>
    public void CloseAlert() => _openAlerts.Dequeue()?.Invoke();

    /// <summary>Answers the oldest confirm still open: true is its first button.</summary>
    public void Answer(bool yes) => _openConfirms.Dequeue()(yes);

    /// <summary>Presses button <paramref name="index"/> of the oldest choice still open.</summary>
    public void Choose(int index) => _openChoices.Dequeue()(index);

    /// <summary>One dialog as it was asked for.</summary>
    public sealed record Shown(string Kind, string Title, string Message, IReadOnlyList<string> Buttons)
    {
        /// <summary>Compact form for assertions: kind|title|message|buttons.</summary>
        public override string ToString() => $"{Kind}|{Title}|{Message}|{string.Join("/", Buttons)}";
    }
}
