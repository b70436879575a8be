namespace Ovenly.Server.Scan;

/// <summary>One stored thumbnail of a recipe picture with its hashes.</summary>
/// <param name="Name">Thumbnail file name as the comparison answers give it ("Lemon Tart 0x1.jpg").</param>
/// <param name="Recipe">Recipe name the thumbnail belongs to ("Lemon Tart").</param>
/// <param name="Hashes">The three hashes of the thumbnail.</param>
/// <param name="Aspect">Width divided by height of the thumbnail.</param>
/// <param name="Colour">The thumbnail's colour layout.</param>
public sealed record BookIndexEntry(string Name, string Recipe, ImageHashes Hashes, double Aspect, ColourSignature Colour = default);
