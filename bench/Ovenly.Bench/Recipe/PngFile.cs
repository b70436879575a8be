/*
 * Lays rendered frames out in one row on a canvas sized beforehand, then encodes the canvas and
 * writes the file. Write measures the frames first, has ToSkia copy each into a Skia bitmap, and
 * disposes that copy once it is drawn. The canvas is closed before encoding, so the drawing is
 * finished by then.
 */
using System.Runtime.InteropServices;
using Avalonia;
using Avalonia.Media.Imaging;
using Avalonia.Platform;
using SkiaSharp;

namespace Ovenly.Bench.Recipe;

/// <summary>Writes rendered frames as one PNG, side by side.</summary>
public static class PngFile
{
    /// <summary>Writes <paramref name="frames"/> next to each other, <paramref name="gap"/> pixels apart on cream, to <paramref name="path"/>.</summary>
    public static void Write(string path, IReadOnlyList<Bitmap> frames, int gap = 24)
    {
        // One gap goes before each frame and one after the last: two frames 400 wide with gap 24
        // give 800 + 72 = 872.
        var width = frames.Sum(f => f.PixelSize.Width) + gap * (frames.Count + 1);
        // Max throws on an empty list, so at least one frame is needed.
        var height = frames.Max(f => f.PixelSize.Height) + gap * 2;
        using var canvasBitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(canvasBitmap))
        {
            canvas.Clear(SKColor.Parse("#EFE4D6"));
            var x = gap;
            foreach (var frame in frames)
            {
                using var image = ToSkia(frame);
                canvas.DrawBitmap(image, x, gap);
                x += frame.PixelSize.Width + gap;
            }
        }
        using var png = SKImage.FromBitmap(canvasBitmap).Encode(SKEncodedImageFormat.Png, 100);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, png.ToArray());
    }

    private static SKBitmap ToSkia(Bitmap frame)
    {
        var size = frame.PixelSize;
        var info = new SKImageInfo(size.Width, size.Height,
            frame.Format == PixelFormat.Rgba8888 ? SKColorType.Rgba8888 : SKColorType.Bgra8888,
            frame.AlphaFormat == AlphaFormat.Unpremul ? SKAlphaType.Unpremul : SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        var buffer = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(buffer, GCHandleType.Pinned);
        try
        {
            // CopyPixels writes to a raw address, so the array stays pinned until the finally
            // block frees it.
            frame.CopyPixels(new PixelRect(size), handle.AddrOfPinnedObject(), buffer.Length, info.RowBytes);
            Marshal.Copy(buffer, 0, bitmap.GetPixels(), buffer.Length);
        }
        finally
        {
            handle.Free();
        }
        return bitmap;
    }
}
