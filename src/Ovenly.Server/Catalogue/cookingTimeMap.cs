namespace Ovenly.Server.Catalogue;

/// <summary>One cooking-time group.</summary>
public sealed class cookingTimeMap
{
    /// <summary>Group id (2 to 7; the app shows its built-in picture number id − 2).</summary>
    public int id { get; init; }
    /// <summary>The group's caption.</summary>
    public string title { get; init; } = "";
}
