using System.Globalization;
using SkiaSharp;

namespace Ovenly.Server.Images;

/// <summary>How a picture is drawn: a dish kind ("soup", "skillet", "cake"…) and its main, accent and garnish colours.</summary>
/// <remarks>
/// Written in the seed file as "kind #RRGGBB #RRGGBB #RRGGBB [variant]"; missing or unreadable colours fall back
/// to the house colours. The optional variant number picks another layout for a picture that came out too much
/// like another recipe's.
/// </remarks>
public sealed record PictureLook(string Kind, SKColor Main, SKColor Accent, SKColor Garnish, int Variant)
{
    /// <summary>Reads a look text.</summary>
    public static PictureLook Parse(string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return new PictureLook(
            parts.Length > 0 ? parts[0].ToLowerInvariant() : "plate",
            Colour(parts, 1, new SKColor(0xC8, 0x55, 0x3D)),
            Colour(parts, 2, new SKColor(0x2E, 0x5E, 0x4E)),
            Colour(parts, 3, new SKColor(0xFF, 0xF8, 0xF0)),
            parts.Length > 4 && int.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out var variant) ? variant : 0);
    }

    private static SKColor Colour(string[] parts, int index, SKColor fallback) =>
        parts.Length > index && parts[index].Length == 7 && parts[index][0] == '#'
        && uint.TryParse(parts[index].AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb)
            ? new SKColor((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb)
            : fallback;
}
