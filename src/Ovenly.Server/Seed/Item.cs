namespace Ovenly.Server.Seed;

/// <summary>An ingredient as the shopping list knows it: singular and plural name and its shop category (−100: "Other").</summary>
public sealed record Item(int Id, string Name, string Plural, int ShopCategory);
