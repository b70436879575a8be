namespace Ovenly.Platform;

/// <summary>A copy to the clipboard that says so when it did not happen.</summary>
public static class ClipboardCopy
{
    /// <summary>Title of the alert shown when the clipboard did not take the text.</summary>
    public const string ErrorTitle = "Copy Error";

    /// <summary>Message of that alert.</summary>
    public const string ErrorMessage = "The text could not be copied to the clipboard.";

    /// <summary>Button of that alert.</summary>
    public const string ErrorButton = "Ok";

    /// <summary>
    /// Copies <paramref name="text"/>; runs <paramref name="copied"/> once the clipboard is seen to hold it, else
    /// shows the copy error. Nothing happens when the task's owner went away meanwhile.
    /// </summary>
    public static async Task CopyAsync(ITextClipboard clipboard, IDialogs dialogs, string text, Action copied, CancellationToken ct)
    {
        bool done = await clipboard.CopyAsync(text);
        ct.ThrowIfCancellationRequested();
        if (done) copied();
        else dialogs.Alert(ErrorTitle, ErrorMessage, ErrorButton);
    }
}
