/*
 * Checks photo uploads from the outside: what the server answers and which files then lie in its
 * scans folder. The tests start a ScanServer of their own, post through UploadAsync and look for
 * the word "failed" in the answer. BadUploads feeds the one theory about refused uploads; the
 * facts cover a stored name, a taken name and the variant that also keeps a source photo. As no
 * server is shared, the scans start out empty and the same number can serve in several tests.
 */
using SkiaSharp;

namespace Ovenly.Tests.Scan;

public class ScanUploadTests
{
    [Fact]
    public async Task A_window_capture_is_stored_under_the_name_rebuilt_from_its_number()
    {
        await using var server = await ScanServer.StartAsync();

        // The leading zeros show that the name is rebuilt rather than copied:
        // "000638712345678901.jpg" must end up as "638712345678901.jpg".
        var answer = await server.UploadAsync(ScanServer.Shot(0), "000638712345678901.jpg");

        Assert.DoesNotContain("failed", answer.ToLowerInvariant());
        Assert.True(File.Exists(Path.Combine(server.ScansDir, "638712345678901.jpg")));
    }

    /// <summary>
    /// A row spoils one thing and leaves the rest as in a good upload, so a refusal can be put down
    /// to that one thing. A null name or rotate means that part is not sent at all. The body kind
    /// is turned into bytes by the switch in the theory below, where "shot" falls to the default
    /// arm.
    /// </summary>
    public static TheoryData<string, string?, string?, string, string> BadUploads => new()
    {
        // case, file name, rotate, content type, body kind
        { "path in the name", "../638712345678901.jpg", "-90", "image/jpeg", "shot" },
        { "backslash path", "..\\638712345678901.jpg", "-90", "image/jpeg", "shot" },
        { "dot dot", "..", "-90", "image/jpeg", "shot" },
        { "only an extension", ".jpg", "-90", "image/jpeg", "shot" },
        { "not a tick count", "photo.jpg", "-90", "image/jpeg", "shot" },
        { "other extension", "638712345678901.png", "-90", "image/jpeg", "shot" },
        { "number too long", "12345678901234567890.jpg", "-90", "image/jpeg", "shot" },
        { "no file part", null, "-90", "image/jpeg", "shot" },
        { "wrong content type", "638712345678901.jpg", "-90", "image/png", "shot" },
        { "rotate missing", "638712345678901.jpg", null, "image/jpeg", "shot" },
        { "rotate not a quarter", "638712345678901.jpg", "45", "image/jpeg", "shot" },
        { "rotate not a number", "638712345678901.jpg", "left", "image/jpeg", "shot" },
        { "png bytes", "638712345678901.jpg", "-90", "image/jpeg", "png" },
        { "truncated jpeg", "638712345678901.jpg", "-90", "image/jpeg", "truncated" },
        { "not a picture", "638712345678901.jpg", "-90", "image/jpeg", "text" },
        { "wider than the limit", "638712345678901.jpg", "-90", "image/jpeg", "wide" },
        { "smaller than the limit", "638712345678901.jpg", "-90", "image/jpeg", "tiny" },
        { "body over the size limit", "638712345678901.jpg", "-90", "image/jpeg", "huge" },
    };

    [Theory]
    [MemberData(nameof(BadUploads))]
    public async Task Anything_wrong_with_an_upload_answers_failed_and_stores_nothing(string @case, string? name, string? rotate, string contentType, string body)
    {
        await using var server = await ScanServer.StartAsync();
        var shot = ScanServer.Shot(1);
        // "huge" keeps a valid JPEG in front and adds 400,000 zero bytes, so the body is sure to
        // pass the limit whatever the shot weighs. "wide" and "tiny" are sound JPEGs in which only
        // the pixel size is unusual.
        var bytes = body switch
        {
            "png" => PngOf(shot),
            "truncated" => shot[..(shot.Length / 2)],
            "text" => "\xFF\xD8\xFF not really a picture"u8.ToArray(),
            "wide" => ScanServer.SolidJpeg(5000, 100),
            "tiny" => ScanServer.SolidJpeg(40, 40),
            "huge" => [.. shot, .. new byte[ScanServer.UploadLimit]],
            _ => shot,
        };

        var answer = await server.UploadAsync(bytes, name, rotate, contentType);

        Assert.True(answer.Trim().ToLowerInvariant().Contains("failed"), $"{@case}: {answer}");
        // The folder may not exist when nothing was ever stored, and enumerating a missing folder
        // throws, hence the check before it.
        Assert.False(Directory.Exists(server.ScansDir) && Directory.EnumerateFiles(server.ScansDir, "*.jpg").Any(), @case);
    }

    [Fact]
    public async Task A_second_upload_under_a_taken_name_fails_and_keeps_the_first_photo()
    {
        await using var server = await ScanServer.StartAsync();
        var first = ScanServer.Shot(2);
        Assert.DoesNotContain("failed", await server.UploadAsync(first, "638712345678902.jpg"));

        // Uses a different picture, since with equal bytes an overwritten file would go unnoticed
        // below.
        var answer = await server.UploadAsync(ScanServer.Shot(3), "638712345678902.jpg");

        Assert.Contains("failed", answer);
        // Comparing all bytes also shows that the photo is stored as it was sent, not turned or
        // encoded again, although rotate was "-90".
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(server.ScansDir, "638712345678902.jpg")));
    }

    [Fact]
    public async Task The_testing_upload_also_keeps_the_source_photo()
    {
        await using var server = await ScanServer.StartAsync();

        // Only the script name differs from a normal upload; the same photo name must then appear
        // both in the scans folder and in its "source" subfolder.
        var answer = await server.UploadAsync(ScanServer.Shot(2), "638712345678903.jpg", script: "uploadjpg_source.php");

        Assert.DoesNotContain("failed", answer);
        Assert.True(File.Exists(Path.Combine(server.ScansDir, "638712345678903.jpg")));
        Assert.True(File.Exists(Path.Combine(server.ScansDir, "source", "638712345678903.jpg")));
    }

    /// <summary>
    /// Decodes and encodes again, so the picture stays a proper capture and only its format is
    /// wrong for the name and content type sent with it.
    /// </summary>
    private static byte[] PngOf(byte[] jpeg)
    {
        using var bitmap = SKBitmap.Decode(jpeg);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
