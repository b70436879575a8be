/*
 * Starts a server on a fresh folder, stores a user, records a recipe answer and the write times of
 * the pictures, then stops it and asks a second server on the same folder for the same things.
 */
namespace Ovenly.Tests;

/// <summary>A second start on the same data folder keeps what the first one stored and draws nothing again.</summary>
public sealed class RestartTests
{
    [Fact]
    public async Task A_second_start_reuses_the_data_of_the_first()
    {
        var dataDir = TestFolders.NewDataDir();
        try
        {
            string recipesFirst;
            Dictionary<string, DateTime> pictures;
            await using (var first = await TestServer.StartAsync(dataDir))
            {
                Assert.Equal("success", await first.PostTextAsync("/addUser.php", ("key", TestServer.Key), ("userid", "u1"),
                    ("username", "Sam"), ("email", "sam@example.org"), ("postcode", "N1"), ("measuring", "2")));
                recipesFirst = await first.PostTextAsync("/getRecipesCatListOrder.php", ("id", "3"), ("idlist", ":3:"));
                // Taken while the first server still runs, so the second start cannot have touched
                // these times.
                pictures = Directory.GetFiles(Path.Combine(dataDir, "images"), "*.jpg", SearchOption.AllDirectories)
                    .ToDictionary(f => f, File.GetLastWriteTimeUtc);
            }

            await using var second = await TestServer.StartAsync(dataDir);
            Assert.Equal("Sam", (await second.PostJsonAsync("/getUser.php", ("key", TestServer.Key), ("userid", "u1"))).GetProperty("username").GetString());
            Assert.Equal(recipesFirst, await second.PostTextAsync("/getRecipesCatListOrder.php", ("id", "3"), ("idlist", ":3:")));
            // A redrawn picture would carry a later time, and a deleted one reports a date in
            // 1601, so either fails.
            Assert.All(pictures, p => Assert.Equal(p.Value, File.GetLastWriteTimeUtc(p.Key)));
        }
        finally { TestFolders.Delete(dataDir); }
    }
}
