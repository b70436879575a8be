namespace Ovenly.Server.Seed;

/// <summary>A shop category: a heading of the shopping list.</summary>
public sealed record ShopCategory(int Id, string Name);
