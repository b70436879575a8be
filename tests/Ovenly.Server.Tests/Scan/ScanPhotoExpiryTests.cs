/*
 * Uploads through uploadjpg_source.php, which leaves three files per photo: the photo, a ".rotate"
 * file beside it and a copy under "source". The first test ages one photo by its file times and
 * lets ScanPhotoExpiry.Sweep remove it while a newer one stays; the second removes a photo through
 * the confirmation script. Both then list the whole scans directory, so a leftover companion file
 * fails them.
 */
using Microsoft.Extensions.DependencyInjection;
using Ovenly.Server.Scan;

namespace Ovenly.Tests.Scan;

/// <summary>Photos nobody confirmed, and the copies the testing upload keeps, leave the server after their lifetime.</summary>
public class ScanPhotoExpiryTests
{
    private const string Old = "638712345678930.jpg";
    private const string Fresh = "638712345678931.jpg";

    [Fact]
    public async Task Unconfirmed_photos_and_their_source_copies_are_deleted_once_older_than_the_lifetime()
    {
        await using var server = await ScanServer.StartAsync();
        Assert.StartsWith("uploaded", await server.UploadAsync(ScanServer.Shot(0), Old, script: "uploadjpg_source.php"));
        Assert.StartsWith("uploaded", await server.UploadAsync(ScanServer.Shot(1), Fresh, script: "uploadjpg_source.php"));
        var expiry = server.Services.GetRequiredService<ScanPhotoExpiry>();
        var lifetime = server.Services.GetRequiredService<ScanService>().Options.UnconfirmedPhotoLifetime;
        Assert.Equal(TimeSpan.FromMinutes(10), lifetime);
        // One instant serves both for ageing the files and for the sweep, so the old ones are
        // exactly 10 minutes and 1 second old, however slowly the test runs.
        var now = DateTimeOffset.UtcNow;
        // The loop below ages this file as well, so it survives because of its name and not its
        // age.
        File.WriteAllText(Path.Combine(server.ScansDir, "notes.txt"), "not an upload");
        // The first photo was taken a little over the lifetime ago, as if its user had answered "No".
        foreach (var file in Directory.EnumerateFiles(server.ScansDir, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(Fresh) && !f.EndsWith(Fresh + ".rotate")))
            File.SetLastWriteTimeUtc(file, (now - lifetime - TimeSpan.FromSeconds(1)).UtcDateTime);

        // Three files of the old photo go but the sweep counts two: the ".rotate" file is not
        // counted on its own.
        Assert.Equal(2, expiry.Sweep(now));

        Assert.Equal([Fresh, Fresh + ".rotate", "notes.txt", Path.Combine("source", Fresh)],
            Directory.EnumerateFiles(server.ScansDir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(server.ScansDir, f)).Order());
        var compare = await server.PostFormAsync("compare_d_wip.php", ("imagename", Old), ("maxHammer", "20"), ("complexity", "8"));
        Assert.Equal(404, compare.Status);
    }

    [Fact]
    public async Task A_confirmed_photo_goes_with_the_copy_the_testing_upload_kept()
    {
        await using var server = await ScanServer.StartAsync();
        await server.UploadAsync(ScanServer.Shot(0), Old, script: "uploadjpg_source.php");

        Assert.Equal("removed", (await server.PostFormAsync("removescannedimage.php", ("imagename", Old))).Text);

        Assert.Empty(Directory.EnumerateFiles(server.ScansDir, "*", SearchOption.AllDirectories));
    }
}
