/*
 * Checks that starting a server closes a data folder whose permissions had been left open. A first
 * server creates the files and is stopped, the test then loosens the modes of the folder and one
 * database, and a second start on the same folder must tighten them again.
 */
namespace Ovenly.Tests.Storage;

/// <summary>The data folder holds password hashes and live reset links: nobody but the server's user reads it.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class PrivateDataFolderTests
{
    /// <summary>
    /// Read and write for the owner, 0600. Folders add the execute bit, 0700, without which they
    /// cannot be entered.
    /// </summary>
    private const UnixFileMode Owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public async Task The_data_folder_and_every_file_in_it_are_private_to_the_servers_user_also_when_made_open_before()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix file modes");
        var dataDir = TestFolders.NewDataDir();
        try
        {
            await (await TestServer.StartAsync(dataDir)).DisposeAsync();
            // An older server left its files readable by all.
            File.SetUnixFileMode(dataDir, Owner | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            File.SetUnixFileMode(Path.Combine(dataDir, "identity.db"), Owner | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

            // Still running during the checks, so files it has open are covered too. It is
            // disposed on leaving the try block, before the folder is deleted.
            await using var server = await TestServer.StartAsync(dataDir);

            Assert.Equal(Owner | UnixFileMode.UserExecute, File.GetUnixFileMode(dataDir));
            var files = Directory.EnumerateFiles(dataDir, "*", SearchOption.AllDirectories).ToList();
            // The two named files prove that the listing is not empty, as Assert.All passes on an
            // empty list.
            Assert.Contains(files, f => Path.GetFileName(f) == "identity.db");
            Assert.Contains(files, f => Path.GetFileName(f) == "users.db");
            Assert.All(files, f => Assert.True(File.GetUnixFileMode(f) == Owner, $"{Path.GetRelativePath(dataDir, f)} is {File.GetUnixFileMode(f)}"));
            Assert.All(Directory.EnumerateDirectories(dataDir, "*", SearchOption.AllDirectories),
                d => Assert.Equal(Owner | UnixFileMode.UserExecute, File.GetUnixFileMode(d)));
        }
        finally { TestFolders.Delete(dataDir); }
    }
}
