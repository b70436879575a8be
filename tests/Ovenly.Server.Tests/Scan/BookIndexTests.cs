/*
 * Covers the naming rules and the building of the scan index, which turns a folder of book
 * pictures into numbered variants for each recipe. The name and angle rules are checked as plain
 * functions. The index tests write drawn pictures to a temporary folder of their own, build from
 * it and delete it at the end, whatever the outcome.
 */
using Ovenly.Server.Scan;

namespace Ovenly.Tests.Scan;

public class BookIndexTests
{
    /// <summary>
    /// Only a last word containing "0x" goes, with or without digits after it, so "Lemon Tart 2"
    /// keeps its number. A name of a single word stays whole, as dropping it would leave nothing.
    /// </summary>
    [Theory]
    [InlineData("Lemon Tart.jpg", "Lemon Tart")]
    [InlineData("Lemon Tart 0x1F.jpg", "Lemon Tart")]
    [InlineData("Lemon Tart 2.jpg", "Lemon Tart 2")]
    [InlineData("Box 0x.png", "Box")]
    [InlineData("0x1.jpg", "0x1")]
    public void The_recipe_name_of_a_picture_drops_a_last_word_holding_0x(string file, string recipe)
    {
        Assert.Equal(recipe, BookIndexBuilder.RecipeNameOf(file));
    }

    /// <summary>
    /// Both kinds of slash count as separators, and a path whose last part is empty or ".." gives
    /// null.
    /// </summary>
    [Theory]
    [InlineData("../images/recipes/hash/8x8_dhash/Lemon Tart 0x1/Lemon Tart 0x1.jpg", "Lemon Tart 0x1.jpg")]
    [InlineData("..\\images\\Lemon Tart 0x2.jpg", "Lemon Tart 0x2.jpg")]
    [InlineData("Lemon Tart 0x3.jpg", "Lemon Tart 0x3.jpg")]
    [InlineData("../images/recipes/..", null)]
    [InlineData("../images/recipes/", null)]
    [InlineData("", null)]
    public void A_posted_thumbnail_path_is_reduced_to_its_file_name(string path, string? name)
    {
        Assert.Equal(name, ScanNames.ThumbnailName(path));
    }

    [Fact]
    public void Every_picture_gives_its_numbered_variants_and_pictures_of_one_recipe_share_the_numbering()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ovenly-index-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            foreach (var (file, n) in new[] { ("Lemon Tart.jpg", 0), ("Lemon Tart 0x9.jpg", 1), ("Apple Pie.png", 2) })
            {
                using var bitmap = TestPictures.Draw(n, 96);
                File.WriteAllBytes(Path.Combine(folder, file), TestPictures.Jpeg(bitmap));
            }
            // This file has a picture's extension but no picture in it; the count below leaves it
            // out, so it must be skipped without stopping the build.
            File.WriteAllText(Path.Combine(folder, "Broken.jpg"), "not a picture");

            var index = BookIndexBuilder.Build(folder, 1);

            var perPicture = BookIndexBuilder.Variants.Length;
            Assert.Equal(3 * perPicture, index.Entries.Count);
            // The numbers run on across both Lemon Tart pictures, in capital hexadecimal: the
            // tenth variant is 0xA and the sixteenth 0x10.
            Assert.Equal(
                Enumerable.Range(1, 2 * perPicture).Select(k => $"Lemon Tart 0x{k:X}.jpg"),
                index.Entries.Where(e => e.Recipe == "Lemon Tart").Select(e => e.Name));
            Assert.All(index.Entries, e => Assert.Equal(e.Recipe, ComboRecipeName(e.Name)));
            // Numbering starts again at 1 for another recipe, and the lookup minds upper and lower
            // case.
            Assert.True(index.IndexOf("Apple Pie 0x1.jpg") >= 0);
            Assert.Equal(-1, index.IndexOf("apple pie 0x1.jpg"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Turning 90 degrees counter-clockwise equals 270 clockwise, hence 3 turns, while -90 is a
    /// single clockwise turn; 180 and -180 meet at 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-90, 1)]
    [InlineData(90, 3)]
    [InlineData(180, 2)]
    [InlineData(-180, 2)]
    [InlineData(-270, 3)]
    [InlineData(270, 1)]
    public void The_rotate_value_is_an_angle_counter_clockwise_and_becomes_quarter_turns_clockwise(int rotate, int turns)
    {
        Assert.Equal(turns, ScanService.TurnOf(rotate));
    }

    [Fact]
    public void The_index_follows_the_pictures_the_folder_holds()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ovenly-index-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // One provider is kept throughout, so each later change must be noticed by Current
            // itself.
            var provider = new BookIndexProvider(folder);
            Assert.Empty(provider.Current().Entries);

            using (var bitmap = TestPictures.Draw(3, 96))
                File.WriteAllBytes(Path.Combine(folder, "Pear Scones.jpg"), TestPictures.Jpeg(bitmap));
            var filled = provider.Current();
            Assert.Equal(BookIndexBuilder.Variants.Length, filled.Entries.Count);
            // An unchanged folder must give the very same object, not an equal one built again.
            Assert.Same(filled, provider.Current());

            File.Delete(Path.Combine(folder, "Pear Scones.jpg"));
            Assert.Empty(provider.Current().Entries);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The app's rule: drop a last word that contains "0x".</summary>
    private static string ComboRecipeName(string name)
    {
        // Split returns at least one part even for an empty name, so parts[^1] exists. "Lemon Tart
        // 0x1F.jpg" splits into three words, the last is dropped, and "Lemon Tart" remains.
        var parts = Path.GetFileNameWithoutExtension(name).Split(' ');
        return parts[^1].Contains("0x") ? string.Join(' ', parts[..^1]) : string.Join(' ', parts);
    }
}
