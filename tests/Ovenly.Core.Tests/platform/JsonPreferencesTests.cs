/*
 * Checks that JsonPreferences writes each change to its file at once and survives a file it cannot
 * read. Persistence is proved by opening a second instance on the same path, with no save or close
 * call on the first. Each test works in its own folder, made in the constructor and deleted in
 * Dispose.
 */
using Ovenly.Platform;

namespace Ovenly.Tests.Platform;

public sealed class JsonPreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ovenly-tests", Guid.NewGuid().ToString("N"));

    public JsonPreferencesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The trailing underscore keeps the property from hiding System.IO.File, which the tests call
    /// by its short name.
    /// </summary>
    private string File_ => Path.Combine(_dir, "preferences.json");

    [Fact]
    public void Values_are_on_disk_as_soon_as_they_are_set()
    {
        var prefs = new JsonPreferences(File_);
        prefs.SetInt("viewedonboarding", 1);
        prefs.SetString("Lemon drizzle", "Use two lemons, it's better.");
        prefs.SetString("_ovlemail", "sam@example.org");
        prefs.DeleteKey("_ovlemail");

        var again = new JsonPreferences(File_);
        Assert.Equal(1, again.GetInt("viewedonboarding"));
        Assert.Equal("Use two lemons, it's better.", again.GetString("Lemon drizzle"));
        Assert.False(again.HasKey("_ovlemail"));
        Assert.Equal(7, again.GetInt("Lemon drizzle", 7));   // a text is not an int
        Assert.Equal("", again.GetString("viewedonboarding"));
        // The file must be alone in the folder, so a save may leave no temporary or backup file
        // behind.
        Assert.Equal(["preferences.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// The array is valid JSON but holds no named values, so it counts as unreadable too.
    /// </summary>
    [Theory]
    [InlineData("{ \"viewedonboarding\": 1, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("")]
    public void An_unreadable_file_is_kept_aside_and_the_app_starts_empty(string content)
    {
        File.WriteAllText(File_, content);
        var prefs = new JsonPreferences(File_);
        Assert.False(prefs.HasKey("viewedonboarding"));
        var aside = Assert.Single(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));

        prefs.SetInt("viewedonboarding", 1);
        Assert.Equal(1, new JsonPreferences(File_).GetInt("viewedonboarding"));
        // Saving new values must leave the copy set aside untouched, as it is all that remains of
        // the user's old content.
        Assert.Equal(content, File.ReadAllText(aside));
    }
}
