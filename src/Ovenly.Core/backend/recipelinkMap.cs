namespace Ovenly.Backend;

/// <summary>A recipe linked from another one.</summary>
public sealed class recipelinkMap
{
    /// <summary>The linked recipe's name (looked up by name when opened).</summary>
    public string recipename { get; set; } = "";
}
