/*
 * Records dialogs as title, message and button tuples without ever calling back, so code that
 * waits for a choice goes no further.
 */
using Ovenly.Platform;

namespace Ovenly.Tests.Backend;

/// <summary>Keeps every alert asked for, in order; the real overlay needs a window.</summary>
public sealed class RecordingDialogs : IDialogs
{
    public List<(string Title, string Message, string Button)> Alerts { get; } = [];

    public void Alert(string title, string message, string button, Action? closed = null) => Alerts.Add((title, message, button));

    /// <summary>
    /// Both labels share the Button slot, so "Yes" and "No" are kept as "Yes/No".
    /// </summary>
    public void Confirm(string title, string message, string yes, string no, Action<bool> answered) => Alerts.Add((title, message, yes + "/" + no));

    public void Choose(string title, string message, IReadOnlyList<string> buttons, Action<int> chosen) => Alerts.Add((title, message, string.Join("/", buttons)));
}
