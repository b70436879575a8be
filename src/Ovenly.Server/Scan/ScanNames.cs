using System.Globalization;

namespace Ovenly.Server.Scan;

/// <summary>
/// Names of uploaded photos. The app names a photo by a tick count and ".jpg" and refers to it by that
/// name in every later request; the server accepts only that form and rebuilds the stored name from the
/// number, so no text from outside ever becomes part of a path.
/// </summary>
public static class ScanNames
{
    /// <summary>The stored name for an outside name ("638712345678901234.jpg"), or null when it is not a photo name.</summary>
    public static string? Normalise(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 32)
            return null;
        if (!name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase))
            return null;
        var digits = name[..^4];
        if (digits.Length is 0 or > 19 || !digits.All(char.IsAsciiDigit))
            return null;
        if (!long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks))
            return null;
        return ticks.ToString(CultureInfo.InvariantCulture) + ".jpg";
    }

    /// <summary>
    /// The thumbnail file name of a posted thumbnail path ("../images/recipes/hash/8x8_dhash/Lemon Tart 0x1/Lemon Tart 0x1.jpg"):
    /// the text after the last separator, or null when that is empty, "." or "..". The path itself is never used.
    /// </summary>
    public static string? ThumbnailName(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var cut = path.LastIndexOfAny(['/', '\\']);
        var name = path[(cut + 1)..].Trim();
        return name is "" or "." or ".." ? null : name;
    }
}
