namespace Ovenly.Server.Seed;

/// <summary>A recipe as written in the seed file (lines in the line notation of <see cref="IngredientLineParser"/>).</summary>
internal sealed class SeedRecipe
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public int Chapter { get; set; }
    public int Prep { get; set; }
    public int Cook { get; set; }
    /// <summary>Total minutes when it is more than preparation plus cooking (rising, chilling); 0 = their sum.</summary>
    public int Total { get; set; }
    public string Serves { get; set; } = "";
    public string Video { get; set; } = "";
    public bool Hidden { get; set; }
    public string Look { get; set; } = "";
    public List<string> Links { get; set; } = [];
    public List<string> Lines { get; set; } = [];
    public List<string> Method { get; set; } = [];
}
