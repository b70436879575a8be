using System.Text.Json;

namespace Ovenly.Server.Seed;

/// <summary>The seed file as written: compact rows (arrays) for the small tables, objects for recipes.</summary>
internal sealed class CookbookFile
{
    public string Title { get; set; } = "";
    /// <summary>[id, name]</summary>
    public List<JsonElement[]> ShopCategories { get; set; } = [];
    /// <summary>[id, name, catorder, look]</summary>
    public List<JsonElement[]> Chapters { get; set; } = [];
    /// <summary>[id, title, max minutes]</summary>
    public List<JsonElement[]> CookingTimes { get; set; } = [];
    /// <summary>[unit, unit in plural]</summary>
    public List<string[]> Units { get; set; } = [];
    /// <summary>[id, name, plural, shop category]</summary>
    public List<JsonElement[]> Items { get; set; } = [];
    public List<SeedRecipe> Recipes { get; set; } = [];
}
