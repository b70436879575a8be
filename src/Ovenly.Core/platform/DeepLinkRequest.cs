namespace Ovenly.Platform;

/// <summary>One share-link request: the recipe id in decimal, its image path and its name.</summary>
public readonly record struct DeepLinkRequest(string Id, string Image, string Name);
