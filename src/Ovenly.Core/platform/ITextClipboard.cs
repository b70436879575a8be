namespace Ovenly.Platform;

/// <summary>The system clipboard for text.</summary>
public interface ITextClipboard
{
    /// <summary>
    /// Puts <paramref name="text"/> on the clipboard and reads it back: true only when the clipboard then holds
    /// exactly that text, so a copy that did not happen is never reported as done.
    /// </summary>
    Task<bool> CopyAsync(string text);
}
