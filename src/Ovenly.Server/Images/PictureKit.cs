using SkiaSharp;

namespace Ovenly.Server.Images;

/// <summary>The colours of the book's tables, cloths and dishes, and the small colour and point sums the drawings share.</summary>
internal static class PictureKit
{
    internal static readonly SKColor[] Woods = [new(0x5B, 0x3A, 0x24), new(0xA4, 0x71, 0x48), new(0xC9, 0xA2, 0x7A), new(0x7A, 0x4E, 0x2E)];
    internal static readonly SKColor[] Cloths = [new(0xC8, 0x55, 0x3D), new(0x2E, 0x5E, 0x4E), new(0xD9, 0xA4, 0x41), new(0x5D, 0x73, 0x8C), new(0xE8, 0xB4, 0xB0), new(0xF4, 0xEE, 0xE2)];
    internal static readonly SKColor[] Ceramics = [new(0xFA, 0xF7, 0xF0), new(0xF1, 0xE6, 0xD0), new(0x2F, 0x4F, 0x6F), new(0x3E, 0x6B, 0x58), new(0xC8, 0x6B, 0x4A), new(0x2B, 0x2B, 0x2B)];

    internal static SKPoint Mid(SKPoint a, SKPoint b) => new((a.X + b.X) / 2, (a.Y + b.Y) / 2);

    internal static float Distance(SKPoint a, SKPoint b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    /// <summary>A lighter (amount &gt; 0) or darker (amount &lt; 0) version of a colour.</summary>
    internal static SKColor Shade(SKColor c, float amount)
    {
        static byte Mix(byte v, float a) => (byte)Math.Clamp(a >= 0 ? v + (255 - v) * a : v * (1 + a), 0, 255);
        return new SKColor(Mix(c.Red, amount), Mix(c.Green, amount), Mix(c.Blue, amount), c.Alpha);
    }
}
