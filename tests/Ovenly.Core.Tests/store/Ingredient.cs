using Ovenly.Store;

namespace Ovenly.Tests.Store;

/// <summary>One ingredient line of a test recipe, as the recipe page hands it to the shopping list.</summary>
internal sealed record Ingredient(int Item, float Value, string Type, string Optional, string Name, string Plural, string Category)
{
    /// <summary>Adds the line the way the shopping task does: default id and state.</summary>
    public void AddTo(dwLocalDatabase db, int recipeid) =>
        db.InsertShoppingRecord(Item, recipeid, Value, Type, Optional, Name, Plural, Category);

    /// <summary>Scones: three lines, one with an apostrophe in its name and one in its category.</summary>
    public static readonly Ingredient[] Scones =
    [
        new(101, 250, "g", "", "rice flour", "", "Baking"),
        new(102, 2, "", "", "egg", "eggs", "Dairy & Eggs"),
        new(103, 1, "tsp", "optional", "baker's yeast", "", "Baker's Corner"),
    ];

    /// <summary>Pancakes: shares the egg line with the scones.</summary>
    public static readonly Ingredient[] Pancakes =
    [
        new(102, 3, "", "", "egg", "eggs", "Dairy & Eggs"),
        new(104, 300, "ml", "", "oat milk", "", "Dairy & Eggs"),
        new(105, 1, "", "", "lemon", "lemons", "Fruit & Veg"),
    ];
}
