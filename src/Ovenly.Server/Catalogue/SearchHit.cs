namespace Ovenly.Server.Catalogue;

/// <summary>A recipe found by the ingredient search: the matched items' names in line order and how many typed words they cover.</summary>
public sealed record SearchHit(int Recipe, IReadOnlyList<string> ItemNames, int WordsMatched);
