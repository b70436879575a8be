namespace Ovenly.Server.Seed;

/// <summary>A chapter of the book (a recipe category), with its place in the grid and its picture.</summary>
/// <param name="Look">How its picture is drawn: a dish kind and three colours (see <see cref="Images.PictureLook"/>).</param>
public sealed record Chapter(int Id, string Name, int CatOrder, string Look, string Image);
