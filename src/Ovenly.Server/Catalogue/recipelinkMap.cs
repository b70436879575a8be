namespace Ovenly.Server.Catalogue;

/// <summary>A recipe linked from another.</summary>
public sealed class recipelinkMap
{
    /// <summary>The linked recipe's name.</summary>
    public string recipename { get; init; } = "";
}
