/*
 * Encodes text as a QR code with ZXing, copies the pixels into a Skia bitmap and saves that as a
 * PNG, returning its path for a test to read back.
 */
using System.Runtime.InteropServices;
using SkiaSharp;
using ZXing;
using ZXing.QrCode;

namespace Ovenly.Tests.Platform;

/// <summary>Writes a PNG of a QR code, made with ZXing's own writer, as a printed code photographed flat.</summary>
internal static class QrPicture
{
    public static string Write(string folder, string fileName, string text, int side = 360)
    {
        var writer = new BarcodeWriterPixelData
        {
            Format = BarcodeFormat.QR_CODE,
            Options = new QrCodeEncodingOptions { Width = side, Height = side, Margin = 2, CharacterSet = "UTF-8" },
        };
        var pixels = writer.Write(text);
        using var bitmap = new SKBitmap(new SKImageInfo(pixels.Width, pixels.Height, SKColorType.Bgra8888, SKAlphaType.Premul));
        // One block copy works because both sides use four bytes a pixel with no padding between
        // rows; another colour type would break this.
        Marshal.Copy(pixels.Pixels, 0, bitmap.GetPixels(), pixels.Pixels.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        var path = Path.Combine(folder, fileName);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }
}
