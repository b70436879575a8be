using SkiaSharp;

namespace Ovenly.Server.Scan;

/// <summary>One recipe picture for the scan index: the recipe it names, its file, and how to draw it when the file is missing.</summary>
/// <param name="Recipe">The recipe name the comparisons answer.</param>
/// <param name="File">The picture file, which may not exist (yet).</param>
/// <param name="Draw">Draws the picture in memory; null when it cannot.</param>
/// <param name="Stamp">Changes whenever the picture does (its look, and its file's size and time where the file is the picture's own).</param>
public sealed record IndexSource(string Recipe, string File, Func<SKBitmap?> Draw, string Stamp = "");
