namespace Ovenly.Platform;

/// <summary>
/// The app's only way of reporting to the user: phone-style alerts and confirms, shown one at a time in the
/// order they were asked for. Callbacks run on the main loop.
/// </summary>
public interface IDialogs
{
    /// <summary>An alert with one button; <paramref name="closed"/> runs when it is dismissed.</summary>
    void Alert(string title, string message, string button, Action? closed = null);

    /// <summary>A confirm with two buttons; <paramref name="answered"/> gets true for <paramref name="yes"/>.</summary>
    void Confirm(string title, string message, string yes, string no, Action<bool> answered);

    /// <summary>A dialog with any number of buttons; <paramref name="chosen"/> gets the index of the button pressed.</summary>
    void Choose(string title, string message, IReadOnlyList<string> buttons, Action<int> chosen);
}
