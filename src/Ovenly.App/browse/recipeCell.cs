using Avalonia;
using Avalonia.Controls;
using Avalonia.Media;
using Ovenly.Runtime;

namespace Ovenly.Browse;

/// <summary>
/// One entry of any list: a picture and a name over one or three label lines, with the tap action of its
/// list. It owns its picture load and the request its tap starts; destroying it ends both.
/// <para>
/// A cell is light: it holds its record, its label texts and its picture, and draws with a <see cref="CellCard"/>
/// that it borrows from its list only while it is near the visible part (<see cref="IRecycledCell"/>), so a list
/// of thousands of records makes cards for about two screens. Its picture is loaded the first time it comes near
/// the screen, not when it is set up. Far off screen again, it lets go of its decoded thumbnail (it shows the
/// placeholder, at the same proportions) and reads it again from the picture cache, never the network, when it
/// comes back. A picture that arrives after the cell was set up anew is dropped: it was asked for another record.
/// </para>
/// </summary>
public class recipeCell : Decorator, ITaskOwner, IRecycledCell
{
    private enum PictureWork { None, Load, Reload }

    private readonly TaskLifetime _tasks = new();
    // The request a tap started, in a group of its own: the cook leaving the list ends it, not the picture load.
    private readonly TaskOwner _tapRequest;
    private readonly BrowseServices? _services;
    private readonly int _lines;
    private Action<recipeCell>? _delete;
    private CellCard? _card;
    private string _text1 = "", _text2 = "", _text3 = "";
    private bool _show2, _show3;
    private IImage? _source;
    private double _aspect = 1;
    // The thumbnail this cell decoded and shows; null while loading, not available, released or a group picture.
    private DecodedPicture? _picture;
    // What to start when the cell next comes on screen, what runs now, and whether the running load only reads the cache.
    private PictureWork _due, _running;
    private bool _runningFromCache;
    private CancellationTokenSource? _load;
    private bool _onScreen;
    // While the tap's request runs: the frame watch, when it started, and whether the card shows it waits.
    private IDisposable? _tapWatch;
    private double _tapSince;
    private bool _waiting;

    /// <summary>How long a tap's answer may take before the cell shows that it is on its way, in seconds.</summary>
    public const double WaitingAfterSeconds = 0.3;

    /// <summary>For the layout designer only.</summary>
    public recipeCell() : this(null, 3, CellAction.gerRecipeDetails) { }

    /// <summary>A cell with <paramref name="lines"/> label lines (1 or 3) whose tap does <paramref name="action"/>.</summary>
    public recipeCell(BrowseServices? services, int lines, CellAction action)
    {
        _services = services;
        _lines = lines == 1 ? 1 : 3;
        Action = action;
        _tapRequest = new TaskOwner(this);
    }

    /// <summary>The delete action of lists whose cells can be removed; setting one shows the cell's delete button.</summary>
    public Action<recipeCell>? Delete
    {
        get => _delete;
        set
        {
            _delete = value;
            if (_card is not null) _card._deleteBT.IsVisible = value is not null;
        }
    }

    /// <summary>The delete button, shown when the list has a <see cref="Delete"/> action.</summary>
    public Button DeleteButton => Card._deleteBT;

    /// <summary>The cell's tasks: its picture load and the request of its tap.</summary>
    public CancellationToken Lifetime => _tasks.Lifetime;

    /// <summary>The loop of the backend client the cell's services ask.</summary>
    public MainLoop Loop => _services?.Db.Loop ?? throw new InvalidOperationException("The designer's cell runs no tasks.");

    /// <summary>The picture element.</summary>
    public Image _rawImage => Card._rawImage;

    /// <summary>The picture's aspect-ratio keeper.</summary>
    public AspectRatioFitter _arf => Card._arf;

    /// <summary>The label lines (1 or 3).</summary>
    public TextBlock[] _cellTXT => _lines == 1 ? [Card._line1] : Card.Lines;

    /// <summary>The picture the cell shows, or will show once it has a card; reading it makes no card.</summary>
    public IImage? Picture => _source;

    /// <summary>True while the cell has a card to draw with (it is near the visible part of its list, or one was asked for).</summary>
    public bool HasCard => _card is not null;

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

    /// <summary>The latest picture load (on first coming near the screen, or from the cache on coming back), for tests and the benchmark; completed when none runs.</summary>
    public Task PictureLoad { get; private set; } = Task.CompletedTask;

    /// <summary>True while the cell, far off screen, has let go of its thumbnail; the cache holds it for its return.</summary>
    public bool PictureReleased { get; private set; }

    /// <summary>The request of the cell's last tap; complete once its answer was handled or came to nothing.</summary>
    public Task TapRequest { get; private set; } = Task.CompletedTask;

    /// <summary>True while the cell shows that the answer to its tap is on its way (it has taken longer than <see cref="WaitingAfterSeconds"/>).</summary>
    public bool IsWaiting => _waiting;

    /// <summary>True while the picture of this picture cell waits for the cell to come near the screen for the first time.</summary>
    public bool PictureWaiting => _due == PictureWork.Load;

    // The card, borrowed from the list (or made) when something asks for the drawn part of a cell not on screen.
    private CellCard Card => _card ?? Lend(CellStack.HostOf(this)?.Cards.Take() ?? new CellCard());

    /// <summary>Configures a picture cell; its thumbnail is loaded when it first comes near the screen.</summary>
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
        SetPicture(_services?.Blank, 1);
        ForgetPicture();
        if (_services is null) return;
        _due = PictureWork.Load;
        if (_onScreen) StartPicture(_services);
    }

    /// <summary>Configures a cooking-time cell with one of the built-in group pictures.</summary>
    public void setupcell(int i, string c, IImage? picture)
    {
        id = i;
        categoryname = c;
        setupHeading();
        SetPicture(picture ?? _services?.NotAvailable, 2);
        ForgetPicture();
    }

    /// <summary>Lays the name out over the label lines.</summary>
    public void setupHeading()
    {
        if (_lines == 1)
        {
            _text1 = CellLabel.OneLine(categoryname);
            _text2 = _text3 = "";
            _show2 = _show3 = false;
        }
        else
        {
            var (line1, line2, line3) = CellLabel.ThreeLines(categoryname);
            _text1 = line1;
            // The second line starts with a line break in the text; the card's own line gives the break here.
            _text2 = line2.TrimStart('\n');
            _show2 = line2.Length > 1;
            _text3 = line3 ?? "";
            _show3 = line3 is not null;
        }
        if (_card is not null) ShowHeading(_card);
    }

    /// <summary>A category cell's tap: the chapter's recipes, or the cooking-time groups for "Cooking Time".</summary>
    public void selectRecipe()
    {
        if (_services is not { } s) return;
        s.SetRecipeListTitle(categoryname.ToUpperInvariant());
        _tasks.StopAllTasks();
        _tapRequest.StopAllTasks();
        // Stopping the tasks ended a picture load too: it is due again when the cell comes on screen.
        if (_running != PictureWork.None) { _due = _running; _running = PictureWork.None; }
        if (categoryname == "Cooking Time")
            TapRequest = _tapRequest.StartTask(ct => s.Db.getCookingTimes(ct), "getCookingTimes");
        else
            TapRequest = _tapRequest.StartTask(ct => s.Db.getRecipes(id, "/getRecipesCatListOrder.php", ct), "getRecipes");
    }

    /// <summary>A cooking-time cell's tap: the group's recipes.</summary>
    public void selectRecipeByTime()
    {
        if (_services is not { } s) return;
        s.SetRecipeListTitle(categoryname.ToUpperInvariant());
        TapRequest = _tapRequest.StartTask(ct => s.Db.getRecipes(id, "/getRecipesByTime.php", ct), "getRecipes");
    }

    /// <summary>A recipe cell's tap: the recipe page.</summary>
    public void gerRecipeDetails()
    {
        if (_services is not { } s) return;
        TapRequest = _tapRequest.StartTask(ct => s.Db.getRecipeDetails(categoryname, true, "", ct), "getRecipeDetails");
    }

    /// <summary>
    /// Ends the request of the last tap, if its answer has not come yet: the cook left the list meanwhile (another
    /// tab, back), so the answer must not pull them to the screen they tapped for.
    /// </summary>
    public void CancelTapRequest()
    {
        _tapRequest.StopAllTasks();
        StopWaiting();
    }

    /// <summary>Ends the cell's tasks and takes it off the screen.</summary>
    public void Destroy()
    {
        EndTasks();
        // A cell far from the visible part of its list has no parent on screen; its list still holds it.
        if ((Parent as Panel ?? CellStack.HostOf(this)) is { } panel)
            panel.Children.Remove(this);
    }

    /// <summary>Ends the cell's tasks, leaving it where it is: for a list that empties its container at once.</summary>
    public void EndTasks()
    {
        _tasks.Destroy();
        _tapRequest.Destroy();
        StopWaiting();
        _due = _running = PictureWork.None;
    }

    /// <inheritdoc />
    void IRecycledCell.Realising(CellStack host)
    {
        if (_card is null) Lend(host.Cards.Take());
    }

    /// <inheritdoc />
    void IRecycledCell.Unrealised(CellStack host)
    {
        if (_card is not { } card) return;
        _card = null;
        Child = null;
        // A waiting card keeps no picture alive, and shows no wait of the cell it leaves.
        card._rawImage.Source = null;
        if (_services is { } s) card.ShowWaiting(false, s.Db.Loop);
        host.Cards.Give(card);
    }

    /// <summary>What the card's button does: the list's tap action.</summary>
    internal void Tap()
    {
        switch (Action)
        {
            case CellAction.selectRecipe: selectRecipe(); break;
            case CellAction.selectRecipeByTime: selectRecipeByTime(); break;
            default: gerRecipeDetails(); break;
        }
        WatchTapRequest();
    }

    // Each frame while the tap's request runs: past the short wait the card shows a turning circle, until the
    // answer was handled or the request ended (the cook left the list). An answer that comes at once shows nothing.
    private void WatchTapRequest()
    {
        if (_services is null || TapRequest.IsCompleted) return;
        _tapSince = Loop.Time;
        _tapWatch ??= Loop.Update(CheckTapRequest);
    }

    private void CheckTapRequest()
    {
        if (TapRequest.IsCompleted) StopWaiting();
        else if (!_waiting && Loop.Time - _tapSince >= WaitingAfterSeconds - 1e-9) ShowWaiting(true);
    }

    private void StopWaiting()
    {
        _tapWatch?.Dispose();
        _tapWatch = null;
        ShowWaiting(false);
    }

    private void ShowWaiting(bool waiting)
    {
        if (_waiting == waiting) return;
        _waiting = waiting;
        if (_card is not null && _services is { } s) _card.ShowWaiting(waiting, s.Db.Loop);
    }

    /// <summary>What the card's delete button does.</summary>
    internal void DeleteTapped() => Delete?.Invoke(this);

    /// <inheritdoc />
    protected override void OnAttachedToVisualTree(VisualTreeAttachmentEventArgs e)
    {
        base.OnAttachedToVisualTree(e);
        _onScreen = true;
        if (_due != PictureWork.None && _services is { } services)
            StartPicture(services);
    }

    /// <inheritdoc />
    protected override void OnDetachedFromVisualTree(VisualTreeAttachmentEventArgs e)
    {
        base.OnDetachedFromVisualTree(e);
        _onScreen = false;
        // A read from the cache is cheap to do again: stop it, and do it when the cell comes back.
        if (_running != PictureWork.None && _runningFromCache)
        {
            _load?.Cancel();
            _due = _running;
            _running = PictureWork.None;
        }
        ReleasePicture();
    }

    private CellCard Lend(CellCard card)
    {
        _card = card;
        card.Owner = this;
        card._line2.IsVisible = _lines != 1 && _show2;
        card._line3.IsVisible = _lines != 1 && _show3;
        ShowHeading(card);
        card._rawImage.Source = _source;
        card._arf.aspectRatio = _aspect;
        card._deleteBT.IsVisible = _delete is not null;
        if (_services is { } s) card.ShowWaiting(_waiting, s.Db.Loop);
        Child = card;
        return card;
    }

    private void ShowHeading(CellCard card)
    {
        card._line1.Text = _text1;
        card._line2.Text = _text2;
        card._line3.Text = _text3;
        if (_lines == 1) return;
        card._line2.IsVisible = _show2;
        card._line3.IsVisible = _show3;
    }

    private void SetPicture(IImage? source, double aspect)
    {
        _source = source;
        _aspect = aspect > 0 && double.IsFinite(aspect) ? aspect : 1;
        if (_card is null) return;
        _card._rawImage.Source = source;
        _card._arf.aspectRatio = _aspect;
    }

    private void StartPicture(BrowseServices services)
    {
        var work = _due;
        _due = PictureWork.None;
        _load?.Dispose();
        _load = CancellationTokenSource.CreateLinkedTokenSource(Lifetime);
        var token = _load.Token;
        _running = work;
        _runningFromCache = work == PictureWork.Reload || services.Pictures.Thumbs.Has(imagename);
        PictureLoad = work == PictureWork.Load
            ? this.StartTask(_ => LoadPicture(services, token), "cell picture")
            : this.StartTask(_ => ReloadPicture(services, token), "cell picture from the cache");
    }

    private async Task LoadPicture(BrowseServices services, CancellationToken ct)
    {
        // The placeholder takes the picture's proportions as soon as its file is read, before it is decoded: the
        // layout that brought the cell on screen is then already the final one (no jump, no second round).
        var picture = await services.Pictures.Thumbnail(imagename, serverpath, ct, DrawnPixelWidth,
            ratio => { if (!ct.IsCancellationRequested && _picture is null) SetPicture(services.Blank, ratio); });
        Arrived(services, picture, ct);
    }

    // Back near the screen: the kept file, decoded on a coming frame; the proportions are already known.
    private async Task ReloadPicture(BrowseServices services, CancellationToken ct)
    {
        var picture = await services.Pictures.CachedThumbnail(imagename, ct, DrawnPixelWidth);
        Arrived(services, picture, ct);
    }

    // A picture asked for before the cell was set up anew, or for a cell destroyed since, is not this cell's.
    private void Arrived(BrowseServices services, DecodedPicture? picture, CancellationToken ct)
    {
        if (ct.IsCancellationRequested)
        {
            picture?.Bitmap.Dispose();
            ct.ThrowIfCancellationRequested();
        }
        _running = PictureWork.None;
        var shown = _picture;
        // A sharper decode for a wider cell that found no file: the picture shown stays.
        if (picture is null && shown is not null)
            return;
        _picture = picture;
        PictureReleased = false;
        SetPicture(picture is null ? services.NotAvailable : picture.Bitmap, picture?.AspectRatio ?? 1);
        // The smaller decode it replaces is held no longer.
        if (shown is not null && !ReferenceEquals(shown, picture))
            shown.Bitmap.Dispose();
        // Loaded while off screen (a download outlasted the cell's stay): keep only what the cache can give back.
        if (!_onScreen)
            ReleasePicture();
    }

    /// <inheritdoc />
    protected override Size ArrangeOverride(Size finalSize)
    {
        var arranged = base.ArrangeOverride(finalSize);
        // Decoded at the width it was drawn, then drawn wider (the window widened): decoded again from the cache
        // at the new width, the smaller one shown meanwhile, so the picture stays as sharp as its file.
        if (_picture is { IsReduced: true } picture && _running == PictureWork.None && _due == PictureWork.None
            && _onScreen && _services is { } services && DrawnPixelWidth() is var drawn && drawn > picture.Width
            && services.Pictures.Thumbs.Has(imagename))
        {
            _due = PictureWork.Reload;
            StartPicture(services);
        }
        return arranged;
    }

    // The width in pixels the cell's picture is drawn at, asked when its picture is decoded (a frame after the
    // layout that brought the cell near the screen): the card's picture once laid out, else the list's width;
    // 0 (decode the whole file) before either is known.
    private int DrawnPixelWidth()
    {
        var units = _card?._rawImage.Bounds.Width ?? 0;
        if (units <= 0)
            units = CellStack.HostOf(this)?.Bounds.Width ?? 0;
        if (units <= 0 || TopLevel.GetTopLevel(this) is not { } top)
            return 0;
        return (int)Math.Ceiling(units * top.RenderScaling - 0.01);
    }

    // Shows the placeholder in place of the decoded thumbnail and frees its pixels, when the cache has the file.
    private void ReleasePicture()
    {
        if (_picture is not { } picture || _services is not { } services || !services.Pictures.Thumbs.Has(imagename))
            return;
        _picture = null;
        PictureReleased = true;
        _due = PictureWork.Reload;
        SetPicture(services.Blank, _aspect);
        picture.Bitmap.Dispose();
    }

    // A new setup: whatever the cell showed or was loading before is its own no more.
    private void ForgetPicture()
    {
        _load?.Cancel();
        _due = _running = PictureWork.None;
        _picture?.Bitmap.Dispose();
        _picture = null;
        PictureReleased = false;
    }
}
