namespace Ovenly.Server.Catalogue;

/// <summary>One recipe of a list.</summary>
public sealed class recipeMap
{
    /// <summary>Recipe id.</summary>
    public int id { get; init; }
    /// <summary>Recipe name, also the key of the by-name details script.</summary>
    public string name { get; init; } = "";
    /// <summary>Picture file.</summary>
    public string image { get; init; } = "";
    /// <summary>Search answers only: "recipe id,matched ingredient,…"; empty elsewhere.</summary>
    public string combolist { get; init; } = "";
    /// <summary>The recipe's chapter id.</summary>
    public int cat_id { get; init; }
    /// <summary>Place within the list; all 0 means the answer's order stands.</summary>
    public int recorder { get; init; }
    /// <summary>Non-zero: the app shows no cell for this recipe.</summary>
    public int hidden { get; init; }
}
