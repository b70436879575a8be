using System.Runtime.InteropServices;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Avalonia.Media.Imaging;
using Avalonia.Platform;
using SkiaSharp;

namespace Ovenly.Platform;

/// <summary>Renders the window to a bitmap with Avalonia's renderer and encodes it with SkiaSharp.</summary>
public sealed class SkiaScreenCapture : IScreenCapture
{
    /// <inheritdoc />
    public byte[] CaptureJpeg(Visual within, int quality)
    {
        Visual root = TopLevel.GetTopLevel(within) ?? within;
        // What the screen shows now: a change made this frame (the preview taking the feed's shape) is laid
        // out before it is drawn, not left to the next layout pass.
        if (root is Layoutable layoutable)
            layoutable.UpdateLayout();
        var width = Math.Max(1, (int)Math.Ceiling(root.Bounds.Width));
        var height = Math.Max(1, (int)Math.Ceiling(root.Bounds.Height));
        using var target = new RenderTargetBitmap(new PixelSize(width, height), new Vector(96, 96));
        target.Render(root);
        return EncodeJpeg(target, quality);
    }

    /// <summary>Encodes any Avalonia bitmap as an opaque JPEG.</summary>
    public static byte[] EncodeJpeg(Bitmap bitmap, int quality)
    {
        var size = bitmap.PixelSize;
        var stride = size.Width * 4;
        var buffer = new byte[stride * size.Height];
        var handle = GCHandle.Alloc(buffer, GCHandleType.Pinned);
        try
        {
            bitmap.CopyPixels(new PixelRect(size), handle.AddrOfPinnedObject(), buffer.Length, stride);
        }
        finally
        {
            handle.Free();
        }
        var alpha = bitmap.AlphaFormat ?? AlphaFormat.Premul;
        var colorType = bitmap.Format == PixelFormat.Rgba8888 ? SKColorType.Rgba8888 : SKColorType.Bgra8888;
        return EncodeJpeg(buffer, size.Width, size.Height, colorType, alpha == AlphaFormat.Unpremul ? SKAlphaType.Unpremul : SKAlphaType.Premul, quality);
    }

    /// <summary>Encodes raw 32-bit pixels as JPEG; transparent parts become white, as on a screen.</summary>
    public static byte[] EncodeJpeg(byte[] pixels, int width, int height, SKColorType colorType, SKAlphaType alphaType, int quality)
    {
        var info = new SKImageInfo(width, height, colorType, alphaType);
        using var source = SKImage.FromPixelCopy(info, pixels, width * 4)
            ?? throw new InvalidOperationException("The capture could not be read.");
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.White);
        surface.Canvas.DrawImage(source, 0, 0);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 0, 100));
        return data.ToArray();
    }
}
