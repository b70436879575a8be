using System.Text.Json.Serialization;

namespace Ovenly.Server.Catalogue;

/// <summary>
/// Answer of the two recipe details scripts, fields in wire order. With no matching recipe the record has no
/// <see cref="items"/> at all, which the app tells apart from a recipe with an empty ingredient list.
/// </summary>
public sealed class recipeDetailsRows
{
    /// <summary>Recipe id.</summary>
    public int id { get; init; }
    /// <summary>Recipe name (page heading).</summary>
    public string name { get; init; } = "";
    /// <summary>Picture file.</summary>
    public string image { get; init; } = "";
    /// <summary>Address of the recipe's video; empty when it has none.</summary>
    public string video { get; init; } = "";
    /// <summary>Preparation time as text.</summary>
    public string preptime { get; init; } = "";
    /// <summary>Preparation time in minutes.</summary>
    public int prep_time { get; init; }
    /// <summary>Cooking time as text.</summary>
    public string cooktime { get; init; } = "";
    /// <summary>Cooking time in minutes.</summary>
    public int cook_time { get; init; }
    /// <summary>Total time as text.</summary>
    public string totaltime { get; init; } = "";
    /// <summary>Total time in minutes.</summary>
    public int total_time { get; init; }
    /// <summary>The serving line.</summary>
    public string serves { get; init; } = "";
    /// <summary>The method, paragraphs separated by "&lt;br&gt;".</summary>
    public string desc { get; init; } = "";
    /// <summary>The ingredient lines; absent (not written) when no recipe matched.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<itemsMap>? items { get; init; }
    /// <summary>Recipes linked from this one; absent when no recipe matched.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<recipelinkMap>? recipelinks { get; init; }
}
