using System.Text;

namespace Ovenly.Shopping;

/// <summary>
/// Crossed-out row text: U+0336 COMBINING LONG STROKE OVERLAY after every character, which draws one
/// continuous line through the text, spaces included.
/// </summary>
public static class StrikeThroughText
{
    /// <summary>The overlay character put after each character.</summary>
    public const char Overlay = '\u0336';

    /// <summary>
    /// <paramref name="s"/> struck through: each UTF-16 code unit followed by the overlay, so a text of n code
    /// units gives 2n. A surrogate pair (a character outside the basic plane, such as an emoji) is kept whole and
    /// takes one overlay after it, because an overlay between its halves would leave two broken characters.
    /// </summary>
    public static string StrikeThrough(string? s)
    {
        if (string.IsNullOrEmpty(s))
        {
            return "";
        }

        var struck = new StringBuilder(s.Length * 2);
        for (int k = 0; k < s.Length; k++)
        {
            struck.Append(s[k]);
            if (char.IsHighSurrogate(s[k]) && k + 1 < s.Length && char.IsLowSurrogate(s[k + 1]))
            {
                k++;
                struck.Append(s[k]);
            }

            struck.Append(Overlay);
        }

        return struck.ToString();
    }
}
