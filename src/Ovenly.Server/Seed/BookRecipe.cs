namespace Ovenly.Server.Seed;

/// <summary>A recipe ready to be stored: the book's own or a generated one for scale tests.</summary>
/// <param name="Recorder">The recipe's place within its chapter (1 = first).</param>
/// <param name="Method">The method, paragraphs joined by "&lt;br&gt;".</param>
/// <param name="Video">Name of the recipe's video page; empty when it has none.</param>
/// <param name="Links">Names of the recipes this one links to, in order.</param>
public sealed record BookRecipe(
    int Id, string Name, int Chapter, int Recorder, int CookingTime, string Image, string Look, string Video,
    int PrepTime, int CookTime, int TotalTime, string Serves, string Method, bool Hidden, bool Synthetic,
    IReadOnlyList<BookLine> Lines, IReadOnlyList<string> Links);
