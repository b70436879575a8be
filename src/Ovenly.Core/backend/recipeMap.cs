namespace Ovenly.Backend;

/// <summary>One recipe of a list.</summary>
public sealed class recipeMap
{
    /// <summary>Recipe id.</summary>
    public int id { get; set; }

    /// <summary>Recipe name; also the key of the by-name details fetch.</summary>
    public string name { get; set; } = "";

    /// <summary>Picture file of the recipe; only its file name part is used.</summary>
    public string image { get; set; } = "";

    /// <summary>Search answers only: comma-separated, the first field dropped, the rest the matched ingredients.</summary>
    public string combolist { get; set; } = "";

    /// <summary>Category id, passed to the cell as its order value.</summary>
    public int cat_id { get; set; }

    /// <summary>Place within the list; all 0 keeps the backend's order.</summary>
    public int recorder { get; set; }

    /// <summary>Non-zero: the recipe is not shown in lists.</summary>
    public int hidden { get; set; }
}
