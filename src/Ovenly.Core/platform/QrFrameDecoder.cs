using ZXing;
using ZXing.Common;

namespace Ovenly.Platform;

/// <summary>Reads a QR code (and nothing else) from a BGRA camera frame.</summary>
public static class QrFrameDecoder
{
    /// <summary>The decoded text of the first QR code in <paramref name="frame"/>, or null when there is none.</summary>
    public static string? Decode(ICameraFeed.Frame frame)
    {
        if (frame.Width <= 0 || frame.Height <= 0 || frame.Bgra.Length < frame.Width * frame.Height * 4)
            return null;
        var reader = new BarcodeReaderGeneric
        {
            AutoRotate = true,
            Options = new DecodingOptions
            {
                PossibleFormats = [BarcodeFormat.QR_CODE],
                TryHarder = true,
                CharacterSet = "UTF-8",
            },
        };
        var source = new RGBLuminanceSource(frame.Bgra, frame.Width, frame.Height, RGBLuminanceSource.BitmapFormat.BGRA32);
        return reader.Decode(source)?.Text;
    }
}
