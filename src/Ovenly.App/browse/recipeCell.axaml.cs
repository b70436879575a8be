using Avalonia.Controls;
using Avalonia.Interactivity;
using Avalonia.Media;
using Ovenly.Runtime;

namespace Ovenly.Browse;

/// <summary>
/// One entry of any list: a picture and a name over one or three label lines, with the tap action of its
/// list. It owns its picture load and the request its tap starts; destroying it ends both. A cell far off
/// screen lets go of its decoded thumbnail (it shows the placeholder, at the same proportions) and reads it
/// again from the picture cache, never the network, when it comes back near the screen.
/// </summary>
public partial class recipeCell : UserControl, ITaskOwner
{
    private readonly TaskOwner _tasks = new();
    private readonly BrowseServices? _services;
    private Action<recipeCell>? _delete;
    // The thumbnail this cell decoded and shows; null while loading, not available, released or a group picture.
    private DecodedPicture? _picture;
    private CancellationTokenSource? _reload;

    /// <summary>For the layout designer only.</summary>
    public recipeCell() : this(null, 3, CellAction.gerRecipeDetails) { }

    /// <summary>A cell with <paramref name="lines"/> label lines (1 or 3) whose tap does <paramref name="action"/>.</summary>
    public recipeCell(BrowseServices? services, int lines, CellAction action)
    {
        _services = services;
        Action = action;
        InitializeComponent();
        _cellTXT = lines == 1 ? [_line1] : [_line1, _line2, _line3];
        _line2.IsVisible = _line3.IsVisible = lines != 1;
        _button.Click += OnTap;
        _deleteBT.Click += (_, _) => Delete?.Invoke(this);
    }

    /// <summary>The delete action of lists whose cells can be removed; setting one shows the cell's delete button.</summary>
    public Action<recipeCell>? Delete
    {
        get => _delete;
        set
        {
            _delete = value;
            _deleteBT.IsVisible = value is not null;
        }
    }

    /// <summary>The delete button, shown when the list has a <see cref="Delete"/> action.</summary>
    public Button DeleteButton => _deleteBT;

    /// <summary>The cell's tasks: its picture load and the request of its tap.</summary>
    public CancellationToken Lifetime => _tasks.Lifetime;

    /// <summary>The label lines (1 or 3).</summary>
    public TextBlock[] _cellTXT { get; }

    /// <summary>What a tap does.</summary>
    public CellAction Action { get; }

    /// <summary>Category id, recipe id or cooking-time id, by list.</summary>
    public int id { get; private set; }

    /// <summary>The name shown; for recipe cells also the recipe's lookup key.</summary>
    public string categoryname { get; private set; } = "";

    /// <summary>The image path as the record gives it.</summary>
    public string imagepath { get; private set; } = "";

    /// <summary>The file-name part of <see cref="imagepath"/>.</summary>
    public string imagename { get; private set; } = "";

    /// <summary>The text after the first "." of <see cref="imagename"/>.</summary>
    public string imagetype { get; private set; } = "";

    /// <summary>The record's order value.</summary>
    public int order { get; private set; }

    /// <summary>The record's recipe order value.</summary>
    public int recorder { get; private set; }

    /// <summary>Path of the cell's thumbnail on the image host.</summary>
    public string serverpath { get; private set; } = "";

    /// <summary>The latest picture load (at setup, or from the cache on coming back), for tests and the benchmark; completed when none runs.</summary>
    public Task PictureLoad { get; private set; } = Task.CompletedTask;

    /// <summary>True while the cell, far off screen, has let go of its thumbnail; the cache holds it for its return.</summary>
    public bool PictureReleased { get; private set; }

    /// <summary>Configures a picture cell and starts loading its thumbnail.</summary>
    public void setupcell(int i, string c, string im, int o, string sp, int ro)
    {
        id = i;
        categoryname = c;
        imagepath = im;
        imagename = CellPicture.ImageName(im);
        imagetype = CellPicture.ImageType(imagename);
        serverpath = CellPicture.ThumbnailPath(sp, imagename);
        order = o;
        recorder = ro;
        setupHeading();
        _rawImage.Source = _services?.Blank;
        ForgetPicture();
        _arf.aspectRatio = 1;
        if (_services is { } services)
            PictureLoad = this.StartTask(ct => LoadPicture(services, ct), "cell picture");
    }

    /// <summary>Configures a cooking-time cell with one of the built-in group pictures.</summary>
    public void setupcell(int i, string c, IImage? picture)
    {
        id = i;
        categoryname = c;
        setupHeading();
        _rawImage.Source = picture ?? _services?.NotAvailable;
        ForgetPicture();
        _arf.aspectRatio = 2;
    }

    /// <summary>Lays the name out over the label lines.</summary>
    public void setupHeading()
    {
        if (_cellTXT.Length == 1)
        {
            _cellTXT[0].Text = CellLabel.OneLine(categoryname);
            return;
        }
        var (line1, line2, line3) = CellLabel.ThreeLines(categoryname);
        _cellTXT[0].Text = line1;
        // The second line starts with a line break in the text; the card's own line gives the break here.
        _cellTXT[1].Text = line2.TrimStart('\n');
        _cellTXT[1].IsVisible = line2.Length > 1;
        _cellTXT[2].Text = line3 ?? "";
        _cellTXT[2].IsVisible = line3 is not null;
    }

    /// <summary>A category cell's tap: the chapter's recipes, or the cooking-time groups for "Cooking Time".</summary>
    public void selectRecipe()
    {
        if (_services is not { } s) return;
        s.SetRecipeListTitle(categoryname.ToUpperInvariant());
        _tasks.StopAllTasks();
        if (categoryname == "Cooking Time")
            this.StartTask(ct => s.Db.getCookingTimes(ct), "getCookingTimes");
        else
            this.StartTask(ct => s.Db.getRecipes(id, "/getRecipesCatListOrder.php", ct), "getRecipes");
    }

    /// <summary>A cooking-time cell's tap: the group's recipes.</summary>
    public void selectRecipeByTime()
    {
        if (_services is not { } s) return;
        s.SetRecipeListTitle(categoryname.ToUpperInvariant());
        this.StartTask(ct => s.Db.getRecipes(id, "/getRecipesByTime.php", ct), "getRecipes");
    }

    /// <summary>A recipe cell's tap: the recipe page.</summary>
    public void gerRecipeDetails()
    {
        if (_services is not { } s) return;
        this.StartTask(ct => s.Db.getRecipeDetails(categoryname, true, "", ct), "getRecipeDetails");
    }

    /// <summary>Ends the cell's tasks and takes it off the screen.</summary>
    public void Destroy()
    {
        _tasks.Destroy();
        // A cell far from the visible part of its list has no parent on screen; its list still holds it.
        if ((Parent as Panel ?? CellStack.HostOf(this)) is { } panel)
            panel.Children.Remove(this);
    }

    private async Task LoadPicture(BrowseServices services, CancellationToken ct)
    {
        var picture = await services.Pictures.Thumbnail(imagename, serverpath, ct);
        if (ct.IsCancellationRequested)
        {
            picture?.Bitmap.Dispose();
            ct.ThrowIfCancellationRequested();
        }
        Show(services, picture);
        // Loaded while far off screen: keep only what the cache can give back.
        if (CellStack.HostOf(this) is { } host && host.IsFarOff(this))
            ReleasePicture();
    }

    private void Show(BrowseServices services, DecodedPicture? picture)
    {
        _picture = picture;
        PictureReleased = false;
        _rawImage.Source = picture is null ? services.NotAvailable : picture.Bitmap;
        _arf.aspectRatio = picture?.AspectRatio ?? 1;
    }

    /// <inheritdoc />
    protected override void OnAttachedToVisualTree(Avalonia.VisualTreeAttachmentEventArgs e)
    {
        base.OnAttachedToVisualTree(e);
        if (PictureReleased && _services is { } services)
        {
            _reload?.Dispose();
            _reload = CancellationTokenSource.CreateLinkedTokenSource(Lifetime);
            var token = _reload.Token;
            PictureLoad = this.StartTask(_ => ReloadPicture(services, token), "cell picture from the cache");
        }
    }

    /// <inheritdoc />
    protected override void OnDetachedFromVisualTree(Avalonia.VisualTreeAttachmentEventArgs e)
    {
        base.OnDetachedFromVisualTree(e);
        _reload?.Cancel();
        ReleasePicture();
    }

    // Back near the screen: the kept file, decoded on a coming frame; the proportions are already known.
    private async Task ReloadPicture(BrowseServices services, CancellationToken ct)
    {
        var picture = await services.Pictures.CachedThumbnail(imagename, ct);
        if (ct.IsCancellationRequested)
        {
            picture?.Bitmap.Dispose();
            ct.ThrowIfCancellationRequested();
        }
        Show(services, picture);
    }

    // Shows the placeholder in place of the decoded thumbnail and frees its pixels, when the cache has the file.
    private void ReleasePicture()
    {
        if (_picture is not { } picture || _services is not { } services || !services.Pictures.Thumbs.Has(imagename))
            return;
        _picture = null;
        PictureReleased = true;
        _rawImage.Source = services.Blank;
        picture.Bitmap.Dispose();
    }

    // A new setup: whatever the cell showed before is its own no more.
    private void ForgetPicture()
    {
        _reload?.Cancel();
        _picture?.Bitmap.Dispose();
        _picture = null;
        PictureReleased = false;
    }

    private void OnTap(object? sender, RoutedEventArgs e)
    {
        switch (Action)
        {
            case CellAction.selectRecipe: selectRecipe(); break;
            case CellAction.selectRecipeByTime: selectRecipeByTime(); break;
            default: gerRecipeDetails(); break;
        }
    }
}
