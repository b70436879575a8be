using Avalonia.Media;
using Ovenly.Backend;

namespace Ovenly.Browse;

/// <summary>
/// What list cells need from the rest of the app: the backend client for their taps, the picture loader,
/// the shell's two stock pictures, and the recipe list's title. The composition root builds one per world.
/// </summary>
public sealed class BrowseServices(dwDatabseManager db, PictureLoader pictures, IImage blank, IImage notAvailable)
{
    /// <summary>The backend client.</summary>
    public dwDatabseManager Db { get; } = db;

    /// <summary>Finds and caches pictures.</summary>
    public PictureLoader Pictures { get; } = pictures;

    /// <summary>The picture shown while a picture loads (the shell's <c>_blankImage</c>).</summary>
    public IImage Blank { get; } = blank;

    /// <summary>The picture shown when none can be had (the shell's <c>_notAvailable</c>).</summary>
    public IImage NotAvailable { get; } = notAvailable;

    /// <summary>Sets the recipe list's title (<c>categoryTXT</c> of the recipe list panel).</summary>
    public Action<string> SetRecipeListTitle { get; set; } = _ => { };
}
