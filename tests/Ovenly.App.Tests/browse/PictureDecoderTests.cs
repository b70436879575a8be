/*
 * Checks PictureDecoder and PictureDecodeQueue with pictures drawn in memory, so the expected
 * sizes and colours are known beforehand. The first class covers which bytes are accepted and how
 * the queue spreads its work over frames; the second covers decoding at a requested width. Queued
 * decodes finish only while the loop runs, so the queue tests step it before they look at a task.
 * Png and Pixels are also used by other test classes, so a change to them reaches further than
 * these tests.
 */
using Avalonia.Headless.XUnit;
using Ovenly.Browse;
using Ovenly.Runtime;
using SkiaSharp;

namespace Ovenly.Tests.Browse;

/// <summary>Decoding picture bytes: sizes, the 32-pixel rule, refusals, and the per-frame decode budget.</summary>
public sealed class PictureDecoderTests
{
    /// <summary>
    /// One flat colour is enough, since the tests of this class look only at sizes and at whether a
    /// decode succeeds.
    /// </summary>
    internal static byte[] Png(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(new SKColor(200, 85, 61));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// One side of 32 or less is enough to count as too small, as the 200 by 32 row shows; 33 on
    /// both sides is the first size to pass.
    /// </summary>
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
        // Sixty bytes hold the PNG signature and the header with the size, but the file ends
        // before its data does. A readable header alone must not count as a picture.
        Assert.Null(PictureDecoder.Decode(Png(40, 40)[..60]));
        // Just one side is a pixel over the limit and the area is tiny, so it is the length of a
        // side that gets refused.
        Assert.Null(PictureDecoder.Decode(Png(PictureDecoder.MaxSide + 1, 2)));
    }

    [AvaloniaFact]
    public void The_queue_decodes_on_a_coming_frame_and_at_least_one_per_frame()
    {
        var loop = new MainLoop();
        // A budget of zero is spent at once, which leaves only the one decode that a frame is
        // always granted.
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

        // Two steps settle all three entries. If the cancelled one used up a frame's decode, the
        // third would need another step.
        loop.Step();
        Assert.True(cancelled.IsCanceled);
        Assert.Equal(50, third.Result!.Width);
    }
}

/// <summary>
/// Pictures decoded at the size they are drawn: a picture wider than the width asked is decoded at that width in
/// its own proportions, as sharp as a careful downscale of the whole file; never wider than its file; the
/// 32-pixel rule and the proportions are the file's.
/// </summary>
public sealed class DrawnSizeDecodeTests
{
    // Dark on the left of a sharp upright edge at 37 % of the width, white on the right: a decode at too small a
    // size drawn larger, or a soft resampling, spreads the edge over many pixels.
    internal static byte[] Edge(int width, int height, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            using var ink = new SKPaint { Color = new SKColor(30, 60, 90) };
            // The cast puts the edge on a whole pixel, for example 355 for a width of 960, so the
            // source has no blended column of its own.
            canvas.DrawRect(0, 0, (int)(width * 0.37), height, ink);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 95);
        return data.ToArray();
    }

    /// <summary>
    /// Heights follow the file's proportions and are rounded: 960 by 640 at width 430 gives 286.67,
    /// so 287, and at 200 gives 133. A width of 0, or one beyond the file's, such as 396 for a file
    /// of 320, yields the file's own size.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(SKEncodedImageFormat.Jpeg, 960, 640, 396, 396, 264)]
    [InlineData(SKEncodedImageFormat.Jpeg, 480, 360, 396, 396, 297)]
    [InlineData(SKEncodedImageFormat.Jpeg, 1024, 683, 120, 120, 80)]
    [InlineData(SKEncodedImageFormat.Png, 960, 640, 430, 430, 287)]
    [InlineData(SKEncodedImageFormat.Png, 960, 640, 200, 200, 133)]
    [InlineData(SKEncodedImageFormat.Jpeg, 320, 213, 396, 320, 213)]
    [InlineData(SKEncodedImageFormat.Png, 320, 213, 0, 320, 213)]
    public void A_picture_is_decoded_at_the_width_it_is_drawn_and_never_wider_than_its_file(
        SKEncodedImageFormat format, int width, int height, int drawn, int decodedWidth, int decodedHeight)
    {
        var bytes = Edge(width, height, format);
        var picture = PictureDecoder.Decode(bytes, drawn);
        Assert.NotNull(picture);
        using var bitmap = picture.Bitmap;
        Assert.Equal((decodedWidth, decodedHeight), (picture.Width, picture.Height));
        Assert.Equal((decodedWidth, decodedHeight), (bitmap.PixelSize.Width, bitmap.PixelSize.Height));
        Assert.Equal((width, height), (picture.SourceWidth, picture.SourceHeight));
        Assert.Equal(decodedWidth < width, picture.IsReduced);
        // The ratio must come from the file: 1024 by 683 is about 1.49927, while its decoded 120
        // by 80 would give 1.5 and fail at six places.
        Assert.Equal((double)width / height, picture.AspectRatio, 6);

        // The edge stays where it was and as sharp: across a row, at most 3 pixels between the dark and the white.
        using var pixels = Pixels(bitmap);
        var row = pixels.Height / 2;
        // The ink has red 30 and white has 255, so values from 51 to 234 count as blended pixels
        // of the edge.
        var between = Enumerable.Range(0, pixels.Width).Count(x => pixels.GetPixel(x, row).Red is > 50 and < 235);
        Assert.InRange(between, 0, 3);
        // 143 is about halfway between 30 and 255, which marks the middle of the edge. For a
        // decoded width of 396 it is expected at 146, give or take one pixel.
        Assert.Equal((int)(decodedWidth * 0.37), Enumerable.Range(0, pixels.Width).First(x => pixels.GetPixel(x, row).Red >= 143), 1.0);
        // The samples lie a little inside the borders, and the ranges leave room for JPEG loss and
        // resampling.
        Assert.InRange((int)pixels.GetPixel(2, row).Red, 22, 38);
        Assert.InRange((int)pixels.GetPixel(pixels.Width - 3, row).Blue, 245, 255);
    }

    /// <summary>
    /// A 40 by 40 file decoded at 20 is still large enough, and a 400 by 32 file is too small
    /// because of its own height, whatever size it is decoded at.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(40, 40, 20, false)]
    [InlineData(400, 32, 100, true)]
    public void The_32_pixel_rule_counts_the_file_not_the_decoded_size(int width, int height, int drawn, bool tooSmall)
    {
        var picture = PictureDecoder.Decode(PictureDecoderTests.Png(width, height), drawn);
        Assert.NotNull(picture);
        Assert.Equal(drawn, picture.Width);
        Assert.Equal(tooSmall, picture.IsTooSmall);
        picture.Bitmap.Dispose();
    }

    [AvaloniaFact]
    public void The_queue_decodes_at_the_width_asked()
    {
        var loop = new MainLoop();
        using var queue = new PictureDecodeQueue(loop);
        // The same picture is queued twice, so the width must belong to the request. At 300 the
        // height is 640 * 300 / 960 = 200; without a width the whole size comes back.
        var narrow = queue.Decode(Edge(960, 640, SKEncodedImageFormat.Jpeg), CancellationToken.None, 300);
        var whole = queue.Decode(Edge(960, 640, SKEncodedImageFormat.Jpeg), CancellationToken.None);
        loop.RunUntil(() => narrow.IsCompleted && whole.IsCompleted, "the decodes");
        Assert.Equal((300, 200), (narrow.Result!.Width, narrow.Result.Height));
        Assert.Equal((960, 640), (whole.Result!.Width, whole.Result.Height));
    }

    /// <summary>
    /// Copies the pixels into a Skia bitmap of the same size so that single colours can be read.
    /// The caller must dispose the copy; the source bitmap is left as it was.
    /// </summary>
    internal static SKBitmap Pixels(Avalonia.Media.Imaging.Bitmap bitmap)
    {
        var copy = new SKBitmap(new SKImageInfo(bitmap.PixelSize.Width, bitmap.PixelSize.Height, SKColorType.Bgra8888, SKAlphaType.Premul));
        bitmap.CopyPixels(new Avalonia.PixelRect(bitmap.PixelSize), copy.GetPixels(), copy.ByteCount, copy.RowBytes);
        return copy;
    }
}
