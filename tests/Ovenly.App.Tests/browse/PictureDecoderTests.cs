using Avalonia.Headless.XUnit;
using Ovenly.Browse;
using Ovenly.Runtime;
using SkiaSharp;

namespace Ovenly.Tests.Browse;

/// <summary>Decoding picture bytes: sizes, the 32-pixel rule, refusals, and the per-frame decode budget.</summary>
public sealed class PictureDecoderTests
{
    internal static byte[] Png(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(new SKColor(200, 85, 61));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [AvaloniaTheory]
    [InlineData(32, 32, true)]
    [InlineData(200, 32, true)]
    [InlineData(33, 33, false)]
    [InlineData(300, 200, false)]
    public void Small_pictures_count_as_none(int width, int height, bool tooSmall)
    {
        var picture = PictureDecoder.Decode(Png(width, height));
        Assert.NotNull(picture);
        Assert.Equal((width, height, tooSmall), (picture.Width, picture.Height, picture.IsTooSmall));
        Assert.Equal((double)width / height, picture.AspectRatio, 6);
    }

    [AvaloniaFact]
    public void Bytes_that_are_no_picture_or_too_big_a_picture_decode_to_none()
    {
        Assert.Null(PictureDecoder.Decode([]));
        Assert.Null(PictureDecoder.Decode("<html>404</html>"u8.ToArray()));
        Assert.Null(PictureDecoder.Decode(Png(40, 40)[..60]));
        Assert.Null(PictureDecoder.Decode(Png(PictureDecoder.MaxSide + 1, 2)));
    }

    [AvaloniaFact]
    public void The_queue_decodes_on_a_coming_frame_and_at_least_one_per_frame()
    {
        var loop = new MainLoop();
        using var queue = new PictureDecodeQueue(loop, TimeSpan.Zero);
        using var gone = new CancellationTokenSource();
        var first = queue.Decode(Png(40, 40), CancellationToken.None);
        var cancelled = queue.Decode(Png(40, 40), gone.Token);
        var third = queue.Decode(Png(50, 40), CancellationToken.None);
        gone.Cancel();
        Assert.False(first.IsCompleted);

        loop.Step();
        Assert.True(first.IsCompletedSuccessfully);
        Assert.False(third.IsCompleted);

        loop.Step();
        Assert.True(cancelled.IsCanceled);
        Assert.Equal(50, third.Result!.Width);
    }
}
