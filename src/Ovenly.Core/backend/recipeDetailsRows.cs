namespace Ovenly.Backend;

/// <summary>Answer of the two recipe details scripts: one whole recipe.</summary>
public sealed class recipeDetailsRows
{
    /// <summary>Recipe id.</summary>
    public int id { get; set; }

    /// <summary>Recipe name, the page heading.</summary>
    public string name { get; set; } = "";

    /// <summary>Picture file of the recipe.</summary>
    public string image { get; set; } = "";

    /// <summary>Video reference; empty when the recipe has none.</summary>
    public string video { get; set; } = "";

    /// <summary>Preparation time as text (not read by the app).</summary>
    public string preptime { get; set; } = "";

    /// <summary>Preparation time in minutes.</summary>
    public int prep_time { get; set; }

    /// <summary>Cooking time as text (not read by the app).</summary>
    public string cooktime { get; set; } = "";

    /// <summary>Cooking time in minutes.</summary>
    public int cook_time { get; set; }

    /// <summary>Total time as text (not read by the app).</summary>
    public string totaltime { get; set; } = "";

    /// <summary>Total time in minutes.</summary>
    public int total_time { get; set; }

    /// <summary>The serving line, shown unchanged.</summary>
    public string serves { get; set; } = "";

    /// <summary>The method; line breaks written as "&lt;br&gt;".</summary>
    public string desc { get; set; } = "";

    /// <summary>The ingredient lines; null (absent) when no recipe matched, which differs from an empty list.</summary>
    public List<itemsMap?>? items { get; set; }

    /// <summary>Recipes linked from this one; null when absent.</summary>
    public List<recipelinkMap?>? recipelinks { get; set; }
}
