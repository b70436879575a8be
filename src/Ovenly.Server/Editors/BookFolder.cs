using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Ovenly.Server.Seed;

namespace Ovenly.Server.Editors;

/// <summary>
/// A book as a folder editors can change by hand: <c>book.yaml</c> holds the title, units, shop categories,
/// chapters, cooking-time groups and items; every recipe is one Markdown file with YAML front matter
/// (<c>shakshuka.md</c>), its picture beside it under the same name (<c>shakshuka.jpg</c>). The format is
/// described in docs/BOOK-FORMAT.md.
/// </summary>
public static class BookFolder
{
    /// <summary>The file of the book's tables.</summary>
    public const string BookFile = "book.yaml";

    /// <summary>Extensions a recipe's picture may have, in the order they are looked for.</summary>
    public static readonly string[] PictureExtensions = [".jpg", ".jpeg", ".png"];

    private static readonly JsonSerializerOptions Quoting = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Reads a book folder, noting every problem found on the way with its file and line.</summary>
    public static BookReading Read(string folder) => new BookFolderReader(folder).Read();

    /// <summary>Writes <paramref name="book"/> into <paramref name="folder"/>: book.yaml and one file per recipe.</summary>
    internal static void Write(string folder, CookbookFile book)
    {
        Directory.CreateDirectory(folder);
        var sb = new StringBuilder();
        sb.Append("# The book's tables. Recipes are the .md files beside this one.\n");
        sb.Append("title: ").Append(Quote(book.Title)).Append('\n');
        sb.Append("units:\n");
        foreach (var u in book.Units)
            sb.Append("  - [").Append(Quote(u[0])).Append(", ").Append(Quote(u[1])).Append("]\n");
        sb.Append("shopCategories:\n");
        foreach (var s in book.ShopCategories)
            sb.Append($"  - {{id: {s[0].GetInt32()}, name: {Quote(s[1].GetString()!)}}}\n");
        sb.Append("chapters:\n");
        foreach (var ch in book.Chapters)
            sb.Append($"  - {{id: {ch[0].GetInt32()}, name: {Quote(ch[1].GetString()!)}, order: {ch[2].GetInt32()}, look: {Quote(ch[3].GetString()!)}}}\n");
        sb.Append("cookingTimes:\n");
        foreach (var t in book.CookingTimes)
            sb.Append($"  - {{id: {t[0].GetInt32()}, title: {Quote(t[1].GetString()!)}, maxMinutes: {t[2].GetInt32()}}}\n");
        sb.Append("# shop: the id of the item's shop category, or -100 for \"Other\"\n");
        sb.Append("items:\n");
        foreach (var i in book.Items)
            sb.Append($"  - {{id: {i[0].GetInt32()}, name: {Quote(i[1].GetString()!)}, plural: {Quote(i[2].GetString()!)}, shop: {i[3].GetInt32()}}}\n");
        WriteText(Path.Combine(folder, BookFile), sb.ToString());

        var chapters = book.Chapters.ToDictionary(c => c[0].GetInt32(), c => c[1].GetString()!);
        foreach (var r in book.Recipes)
            WriteText(Path.Combine(folder, Cookbook.Slug(r.Name) + ".md"), RecipeText(r, chapters[r.Chapter]));
    }

    private static string RecipeText(SeedRecipe r, string chapter)
    {
        var sb = new StringBuilder("---\n");
        sb.Append("id: ").Append(r.Id.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("name: ").Append(Quote(r.Name)).Append('\n');
        sb.Append("chapter: ").Append(Quote(chapter)).Append('\n');
        sb.Append("prep: ").Append(r.Prep.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("cook: ").Append(r.Cook.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (r.Total > 0)
            sb.Append("total: ").Append(r.Total.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("serves: ").Append(Quote(r.Serves)).Append('\n');
        if (r.Video.Length > 0)
            sb.Append("video: ").Append(Quote(r.Video)).Append('\n');
        if (r.Look.Length > 0)
            sb.Append("look: ").Append(Quote(r.Look)).Append('\n');
        if (r.Hidden)
            sb.Append("hidden: true\n");
        if (r.Links.Count > 0)
        {
            sb.Append("links:\n");
            foreach (var l in r.Links)
                sb.Append("  - ").Append(Quote(l)).Append('\n');
        }
        sb.Append("---\n\n## Ingredients\n\n");
        foreach (var line in r.Lines)
            sb.Append(IngredientLineParser.IsHeading(line, out var heading) ? "### " + heading : "- " + line).Append('\n');
        sb.Append("\n## Method\n");
        foreach (var paragraph in r.Method)
            sb.Append('\n').Append(paragraph).Append('\n');
        return sb.ToString();
    }

    internal static string Quote(string text) => JsonSerializer.Serialize(text, Quoting);

    private static void WriteText(string path, string text)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

}
