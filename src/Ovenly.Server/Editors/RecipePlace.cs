namespace Ovenly.Server.Editors;

/// <summary>Where one recipe of a book folder was written: its file, the lines of its fields, its picture.</summary>
internal sealed class RecipePlace(string file)
{
    public string File { get; } = file;
    public int NameLine { get; set; } = 1;
    /// <summary>The chapter, by name as written.</summary>
    public string Chapter { get; set; } = "";
    public int ChapterLine { get; set; } = 1;
    /// <summary>Line of each ingredient line (headings included), in order.</summary>
    public List<int> IngredientLines { get; } = [];
    /// <summary>Line of each linked recipe, in order.</summary>
    public List<int> LinkLines { get; } = [];
    /// <summary>The picture beside the file; null when there is none.</summary>
    public string? Picture { get; set; }
}
