/*
 * Checks that removescannedimage.php deletes an uploaded photo once and answers "failed" to a
 * repeated request or to a name that is not an uploaded photo's. Each test uploads a photo first,
 * so there is something to delete or to spare, and then judges by the files on disk as well as by
 * the answer.
 */
namespace Ovenly.Tests.Scan;

public class ScanRemovalTests
{
    [Fact]
    public async Task A_confirmed_photo_is_removed_once()
    {
        await using var server = await ScanServer.StartAsync();
        await server.UploadAsync(ScanServer.Shot(0), "638712345678920.jpg");

        var first = await server.PostFormAsync("removescannedimage.php", ("imagename", "638712345678920.jpg"));
        var second = await server.PostFormAsync("removescannedimage.php", ("imagename", "638712345678920.jpg"));

        Assert.Equal("removed", first.Text);
        Assert.Equal("failed", second.Text);
        Assert.Empty(Directory.EnumerateFiles(server.ScansDir));
    }

    /// <summary>
    /// The rows cover empty input, parent and absolute paths with both kinds of slash, a valid name
    /// with a path appended, and names that lie beside the photos.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../book/Test Dish A.jpg")]
    [InlineData("..\\book\\Test Dish A.jpg")]
    [InlineData("/etc/passwd")]
    [InlineData("638712345678921.jpg/../../book/Test Dish A.jpg")]
    [InlineData("notes.txt")]
    [InlineData("638712345678921.jpg.rotate")]
    public async Task Removal_refuses_anything_but_an_uploaded_photo_name(string name)
    {
        await using var server = await ScanServer.StartAsync();
        await server.UploadAsync(ScanServer.Shot(1), "638712345678921.jpg");
        File.WriteAllText(Path.Combine(server.ScansDir, "notes.txt"), "kept");
        // The photos and the book are what a removal could reach; the server's own databases come and go on their own.
        List<string> Reachable() => [.. Directory.EnumerateFiles(server.ScansDir, "*", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(server.BookDir, "*", SearchOption.AllDirectories)).Order()];
        // Taken after the upload and notes.txt but before the request, so any difference
        // afterwards comes from the removal.
        var before = Reachable();

        var (_, text) = await server.PostFormAsync("removescannedimage.php", ("imagename", name));

        Assert.Equal("failed", text);
        Assert.Equal(before, Reachable());
    }
}
