namespace Ovenly.Server.Catalogue;

/// <summary>What a picture is drawn from: the recipe or chapter it belongs to and its look.</summary>
public sealed record PictureSource(PictureKind Kind, int Id, string Name, string Image, string Look, bool Hidden);
