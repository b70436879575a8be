using Avalonia.Controls;
using Ovenly.Browse;
using Ovenly.Runtime;

namespace Ovenly.Recipe;

/// <summary>
/// The picture at the top of the recipe page: the placeholder while it loads, the recipe's picture through the
/// shared picture loader (from the phone when downloaded before, from the image host otherwise), or the
/// not-available picture. A load that finishes after the page was set up for another recipe, or put to rest, is
/// dropped, so a slow picture never lands on the next recipe's page.
/// </summary>
public sealed class RecipePicture
{
    private readonly Image _image;
    private readonly Control _frame;
    private readonly Control _page;
    private readonly ITaskOwner _owner;
    private readonly IRecipePageServices _services;
    private readonly IRecipePageShell _shell;
    private int _generation;
    private DecodedPicture? _picture;

    /// <summary>
    /// The picture shown in <paramref name="image"/>, inside <paramref name="frame"/> (whose height follows the
    /// picture), on <paramref name="page"/>, whose tasks (<paramref name="owner"/>) load it.
    /// </summary>
    public RecipePicture(Image image, Control frame, Control page, ITaskOwner owner, IRecipePageServices services, IRecipePageShell shell)
    {
        _image = image;
        _frame = frame;
        _page = page;
        _owner = owner;
        _services = services;
        _shell = shell;
    }

    /// <summary>Image name of the picture shown; null while the placeholder or nothing shows.</summary>
    public string? Shown { get; private set; }

    /// <summary>True while the not-available picture shows.</summary>
    public bool ShowsNotAvailable { get; private set; }

    /// <summary>Times <see cref="Load"/> started a picture load.</summary>
    public int Loads { get; private set; }

    /// <summary>True while a picture shows, the placeholder included.</summary>
    public bool HasPicture => _image.Source is not null;

    /// <summary>Removes the picture and shows the placeholder (a new recipe on the page).</summary>
    public void ShowPlaceholder()
    {
        Clear();
        _image.Source = _shell.BlankPicture;
    }

    /// <summary>Loads the picture <paramref name="name"/>; the placeholder shows meanwhile when nothing does.</summary>
    public void Load(string name)
    {
        var generation = ++_generation;
        Loads++;
        _image.Source ??= _shell.BlankPicture;
        var x = Width();
        if (!CellPicture.IsPlainFileName(name))
        {
            ShowNotAvailable(x);
            return;
        }
        _owner.StartTask(async ct =>
        {
            var picture = await _services.Pictures.FullSize(name, ct);
            if (generation != _generation)
            {
                picture?.Bitmap.Dispose();
                return;
            }
            if (picture is null) ShowNotAvailable(x);
            else Show(picture, name, x);
        }, "LoadMainImage");
    }

    /// <summary>Removes the picture; any load still running is dropped when it finishes.</summary>
    public void Clear()
    {
        _generation++;
        _image.Source = null;
        _picture?.Bitmap.Dispose();
        _picture = null;
        Shown = null;
        ShowsNotAvailable = false;
    }

    /// <summary>The width the picture is shown at: the picture element's width times the shell's ratio, whole units.</summary>
    private int Width()
    {
        var width = _image.Bounds.Width > 0 ? _image.Bounds.Width : _page.Bounds.Width > 0 ? _page.Bounds.Width : dwPanelRecipeDetails.DesignWidth;
        return (int)(width * _shell.PictureRatio);
    }

    private void Show(DecodedPicture picture, string imagename, int x)
    {
        Clear();
        _picture = picture;
        _image.Source = picture.Bitmap;
        _frame.Height = (double)picture.Height / picture.Width * x;
        Shown = imagename;
    }

    private void ShowNotAvailable(int x)
    {
        Clear();
        _image.Source = _shell.NotAvailablePicture;
        _frame.Height = x;
        ShowsNotAvailable = true;
    }
}
