namespace Ovenly.Server.Catalogue;

/// <summary>Whose picture: a recipe's (full size and thumbnail) or a chapter's (thumbnail only).</summary>
public enum PictureKind
{
    /// <summary>A recipe picture.</summary>
    Recipe,
    /// <summary>A chapter (recipe category) picture.</summary>
    Chapter,
}
