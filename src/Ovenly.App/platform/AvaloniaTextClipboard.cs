/*
 * Puts text on the current window's clipboard and reads it back; a missing clipboard, a clipboard
 * exception or a mismatch logs a warning and returns false.
 */
using Avalonia.Controls;
using Avalonia.Input.Platform;
using Ovenly.Runtime;

namespace Ovenly.Platform;

/// <summary>The window's clipboard: the text is set, then read back to see that it arrived.</summary>
public sealed class AvaloniaTextClipboard(Func<TopLevel?> topLevel) : ITextClipboard
{
    private const string Category = "clipboard";

    /// <inheritdoc />
    public async Task<bool> CopyAsync(string text)
    {
        // Asked anew on each call; a null window and a null clipboard both end here.
        if (topLevel()?.Clipboard is not { } clipboard)
        {
            Log.Warn(Category, "No clipboard to copy to.");
            return false;
        }
        // Cancellation is not caught and reaches the caller.
        try
        {
            await clipboard.SetTextAsync(text);
            string? back = await clipboard.TryGetTextAsync();
            // Exact comparison: "a\nb" read back as "a\r\nb", or null, counts as failure.
            if (back == text)
                return true;
            Log.Warn(Category, "The clipboard does not hold the copied text.");
            return false;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warn(Category, "Copying failed: " + e.Message);
            return false;
        }
    }
}
