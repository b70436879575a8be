namespace Ovenly.Server.Images;

/// <summary>The picture of one recipe of the book: its file name and where the full-size and thumbnail files are.</summary>
/// <param name="Hidden">The recipe is not listed in the app (it is still in the book and can be opened by name).</param>
public sealed record BookPicture(int RecipeId, string RecipeName, string FileName, string FullSizePath, string ThumbnailPath, bool Hidden);
