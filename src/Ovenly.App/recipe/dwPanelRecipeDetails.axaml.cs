using System.Globalization;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Interactivity;
using Avalonia.Media;
using Ovenly.Backend;
using Ovenly.Browse;
using Ovenly.Platform;
using Ovenly.Runtime;
using Ovenly.Shell;

namespace Ovenly.Recipe;

/// <summary>
/// Panel 6, the recipe page: picture, name, times, serves line, ingredient rows with group headings, method,
/// linked-recipe buttons, the personal note and the video. One long-lived page, filled again for every recipe by
/// <see cref="Setup_dwPanelRecipeDetails"/>; it is also filled out of sight when a recipe only goes on the
/// shopping list. Its three buttons put the recipe on the shopping list, the favourites and the meal planner.
/// </summary>
public partial class dwPanelRecipeDetails : dishwisePanel, IRecipePage
{
    /// <summary>Rows laid out taller than this get <see cref="TallRowMinHeight"/>.</summary>
    public const double TallRow = 64;

    /// <summary>The minimum height of a tall row.</summary>
    public const double TallRowMinHeight = 128;

    /// <summary>Width the page is laid out at when it is on no screen (design units).</summary>
    public const double DesignWidth = 430;

    private AppWorld? _world;
    private IInAppBrowser? _bo;
    private int _pictureGeneration;
    private DecodedPicture? _picture;
    private int _setupNumber;
    private bool _fileWhenCategorised;
    private bool _categoriesAskedAgain;
    private ShopCategories _shopCategories = ShopCategories.Pending;
    private RecipeForList? _adding;

    /// <summary>Where the shop categories of the recipe on the page stand.</summary>
    private enum ShopCategories { Pending, Known, Failed }

    /// <summary>The recipe as it was when the user asked for it on the shopping list (the double question may come later).</summary>
    private sealed record RecipeForList(int Id, string Name, string ImagePath, IReadOnlyList<recipeingredient> Ingredients);

    /// <summary>Creates the page and publishes it as <see cref="instance"/>.</summary>
    public dwPanelRecipeDetails()
    {
        _whichpanel = 6;
        if (GetType() == typeof(dwPanelRecipeDetails)) instance = this;
        InitializeComponent();
        _heading = [_heading0, _heading1];
        _time = [_time0, _time1, _time2, _time3, _time4, _time5];
        _mins = [_mins0, _mins1, _mins2, _mins3, _mins4, _mins5];

        // Templates and the video button stay hidden; copies are made from the templates.
        _ingredient.IsVisible = false;
        _ingredientHeading.IsVisible = false;
        _recipelink = new linkCell(null, "", () => "") { IsVisible = false };
        _recipelink.Classes.Add("link");
        _recipelink._buttonTXT.Classes.Add("linkLabel");
        _recipelinkParent.Children.Add(_recipelink);
        _youtubebtn.IsVisible = false;

        _youtubebtn.Click += (_, _) => playYouTube();
        _shoppingbtn.Click += (_, _) => addToShoppingList();
        _favsbtn.Click += (_, _) => addToFavs();
        _tocookbtn.Click += (_, _) => addToToCook();
        _backbtn.Click += (_, _) => Host?.back();
        _note.LostFocus += (_, _) => OnEditNoteEnd();
        if (DragRouter.GetHandler(_note) is clickInputField noteField) noteField.Opened += notesChanging;
        _scrollrect.ScrollChanged += (_, _) => ShowHeaderBand();
        // The note's text is set for every recipe; its caret moving then must not scroll a fresh page down to
        // the note. Only a note being edited brings itself into view.
        _note.AddHandler(RequestBringIntoViewEvent, (_, e) => { if (!_note.IsFocused) e.Handled = true; });
        // A press that ends the note's editing keeps the keyboard's room until it is released (see OnEditNoteEnd).
        AddHandler(PointerPressedEvent, (_, _) => _pressed = true, RoutingStrategies.Tunnel, handledEventsToo: true);
        AddHandler(PointerReleasedEvent, (_, _) => EndOfPress(), RoutingStrategies.Bubble, handledEventsToo: true);
        AddHandler(PointerCaptureLostEvent, (_, _) => EndOfPress(), RoutingStrategies.Bubble, handledEventsToo: true);
        WireShareButtons();
    }

    private bool _pressed;
    private bool _paddingGoesAfterPress;

    /// <summary>The recipe page of the running app world.</summary>
    public static dwPanelRecipeDetails? instance { get; private set; }

    // ---- Fields other parts read ---------------------------------------------------------------------

    /// <summary>The recipe name: one line, or two (first word, rest).</summary>
    public TextBlock[] _heading { get; }

    /// <summary>Numbers of the times: prep hours, prep minutes, cook hours, cook minutes, total hours, total minutes.</summary>
    public TextBlock[] _time { get; }

    /// <summary>The unit word beside each number of <see cref="_time"/>.</summary>
    public TextBlock[] _mins { get; }

    /// <summary>The live ingredient rows, in order.</summary>
    public List<TextBlock> _ingredients { get; } = [];

    /// <summary>The live group headings.</summary>
    public List<TextBlock> _ingredientHeadings { get; } = [];

    /// <summary>The hidden template of a linked-recipe button.</summary>
    public linkCell _recipelink { get; }

    /// <summary>The live linked-recipe buttons.</summary>
    public List<linkCell> _recipelinks { get; } = [];

    /// <summary>The image path of the record.</summary>
    public string _imagePath { get; private set; } = "";

    /// <summary>The text after the first "." of <see cref="_imagename"/>.</summary>
    public string _imagetype { get; private set; } = "";

    /// <summary>The file-name part of <see cref="_imagePath"/>.</summary>
    public string _imagename { get; private set; } = "";

    /// <summary>The recipe's name; also the key of its note.</summary>
    public string _recipename { get; private set; } = "";

    /// <summary>The video address; empty when there is none.</summary>
    public string _video { get; private set; } = "";

    /// <summary>The recipe id.</summary>
    public int _id { get; private set; }

    /// <summary>
    /// Names of the recipes this page came from through linked-recipe buttons, most recent last; back reloads the
    /// last one into the same page instead of leaving it.
    /// </summary>
    public List<string> _linkedRecipes { get; } = [];

    /// <summary>One record per ingredient row, in display order.</summary>
    public List<recipeingredient> recipeingredients { get; } = [];

    /// <summary>The bullet in front of every ingredient row.</summary>
    public string bullet { get; set; } = "\u2022";

    /// <summary>True while the keyboard spacer is shown.</summary>
    public bool keyboardloaded { get; private set; }

    /// <summary>True from creation until the first setup ends, and during every setup.</summary>
    public bool settingup { get; private set; } = true;

    // No recipe has been set up yet: the note field holds nobody's note.
    private bool settingupFirst = true;

    /// <inheritdoc />
    public int numberIngredients { get; set; }

    /// <summary>Image name of the picture on the page; null while the placeholder or nothing shows.</summary>
    public string? ShownPicture { get; private set; }

    /// <summary>True while the page shows the not-available picture.</summary>
    public bool ShowsNotAvailable { get; private set; }

    /// <summary>Times <see cref="LoadMainImage"/> started a picture load.</summary>
    public int MainImageLoads { get; private set; }

    /// <summary>True while the page holds a picture, the placeholder included.</summary>
    public bool HasMainImage => _rawImage.Source is not null;

    /// <inheritdoc />
    public IReadOnlyList<int> IngredientItems => GetItems();

    /// <summary>Connects the page to the world it lives in (its controllers, preferences and platform services).</summary>
    public void Connect(AppWorld world)
    {
        _world = world;
        _bo = new SystemInAppBrowser(world.UrlOpener);
    }

    private AppWorld World => _world ?? throw new InvalidOperationException("The recipe page is not connected to an app world.");

    // ---- Set-up ----------------------------------------------------------------------------------------

    /// <inheritdoc />
    public void Setup_dwPanelRecipeDetails(int i, string n, string im, int ptm, int ctm, int ttm, List<string> showname, string m,
        List<int> it, List<string> ty, List<string> op, List<float> vl, List<string> nm, List<string> ig, string serves,
        bool loadPage, string v, List<int> ingorder, List<string> headings, List<string> rln, List<string> pl, List<string> spl)
    {
        // The recipe on the page is left: its note is kept, its share sheet and any share still waiting close.
        if (!settingupFirst) KeepNote();
        settingupFirst = false;
        CloseSharing();
        _setupNumber++;
        _shopCategories = ShopCategories.Pending;
        _categoriesAskedAgain = false;
        // Loaded only for the shopping list: this set-up files the recipe there once its categories are known.
        _fileWhenCategorised = !loadPage;

        // 1. The share link is made meanwhile; sharing waits for it.
        BeginShareLink(i.ToString(CultureInfo.InvariantCulture), n);
        World.DeepLinks.GetLink(i.ToString(CultureInfo.InvariantCulture), im, n);

        // 2. Linked recipes.
        foreach (var cell in _recipelinks) cell.Destroy();
        _recipelinks.Clear();
        foreach (var name in rln)
        {
            var cell = new linkCell(World.Backend, name, () => _recipename);
            cell.Classes.AddRange(_recipelink.Classes);
            cell._buttonTXT.Text = "See " + name;
            cell._buttonTXT.Classes.AddRange(_recipelink._buttonTXT.Classes);
            _recipelinkParent.Children.Add(cell);
            cell.IsVisible = true;
            _recipelinks.Add(cell);
        }

        // 3. Serves, a fresh start at the top.
        _serves.Text = serves;
        settingup = true;
        _scrollrect.Offset = new Vector(0, 0);
        keyboardloaded = false;
        _keyboardpadding.IsVisible = false;
        recipeingredients.Clear();

        // 4. One record per ingredient line; 5. sorted by order when the orders add up to more than 0.
        var lines = new List<recipeingredient>(it.Count);
        for (var j = 0; j < it.Count; j++)
        {
            var quantity = IngredientQuantity.ForIngredient(vl[j], ty[j], showname[j]);
            lines.Add(new recipeingredient
            {
                valuesDisplay = quantity.ValuesDisplay,
                heading = headings[j] ?? "",
                item = it[j],
                type = ty[j] ?? "",
                optional = op[j] ?? "",
                value = vl[j],
                ingname = nm[j] ?? "",
                plural = pl[j] ?? "",
                showname = quantity.ShowName,
                givenshowname = showname[j] ?? "",
                showplural = spl[j] ?? "",
                ignore = ig[j] ?? "",
                category = "",
                ingorder = ingorder[j],
            });
        }
        recipeingredients.AddRange(IngredientOrder.Arrange(lines, e => e.ingorder));

        // 6. Video, picture placeholder, empty note.
        _video = v ?? "";
        _youtubebtn.IsVisible = _video.Length > 0;
        ClearPicture();
        _rawImage.Source = World.Manager._blankImage;
        _note.Text = "";

        // 7. Ingredient rows and group headings, in one container in the order they are made.
        foreach (var row in _ingredients) _ingredientRows.Children.Remove(row);
        foreach (var heading in _ingredientHeadings) _ingredientRows.Children.Remove(heading);
        _ingredients.Clear();
        _ingredientHeadings.Clear();
        foreach (var e in recipeingredients)
        {
            if (e.heading.Length > 0)
            {
                var heading = Copy(_ingredientHeading);
                heading.Text = e.heading;
                _ingredientRows.Children.Add(heading);
                heading.IsVisible = true;
                _ingredientHeadings.Add(heading);
            }
            var row = Copy(_ingredient);
            row.Text = IngredientRowText.Compose(bullet, e.valuesDisplay, e.value, e.plural, e.showname, e.showplural);
            _ingredientRows.Children.Add(row);
            row.IsVisible = true;
            _ingredients.Add(row);
        }

        // 8. The name over the heading lines.
        _recipename = n;
        var lines2 = RecipeHeadingText.For(n, _heading.Length);
        _heading[0].Text = lines2.First;
        if (_heading.Length >= 2)
        {
            _heading[1].IsVisible = lines2.Second is not null;
            _heading[1].Text = lines2.Second ?? _heading[1].Text;
        }

        // 9. The three times.
        ShowTime(ptm, 0, 1);
        ShowTime(ctm, 2, 3);
        ShowTime(ttm, 4, 5);

        // 10. Id, method, note, picture.
        _id = i;
        ShowFavourite();
        _method.Text = m;
        var note = RecipeNoteKey.CanKeep(n) ? World.Preferences.GetString(n) : "";
        if (note.Length > 0) _note.Text = note;
        _imagePath = im ?? "";
        _imagename = RecipeDeepLink.FileName(_imagePath);
        var pieces = _imagename.Split('.');
        _imagetype = pieces.Length > 1 ? pieces[1] : "";
        if (loadPage) LoadMainImage();

        // 11. The shop category of every line.
        this.StartTask(ct => World.Backend.getCategoroies(true, ct), "getCategoroies");

        // 12. Real layout: tall rows get room, wrapped rows an indented continuation.
        LayoutRows();
        settingup = false;
        SetUp?.Invoke();
    }

    /// <summary>Raised at the end of every <see cref="Setup_dwPanelRecipeDetails"/>, when the page shows its new recipe.</summary>
    public event Action? SetUp;

    /// <summary>The item of every ingredient, in page order.</summary>
    public List<int> GetItems() => recipeingredients.Select(e => e.item).ToList();

    /// <inheritdoc />
    public int SetupNumber => _setupNumber;

    /// <inheritdoc />
    public void SetIngredientCategories(int setup, IReadOnlyList<string>? categories)
    {
        if (setup != _setupNumber)
        {
            Log.Info("recipe", "Shop categories asked for a recipe no longer on the page were dropped.");
            return;
        }
        if (categories is null)
        {
            _shopCategories = ShopCategories.Failed;
        }
        else
        {
            for (var line = 0; line < categories.Count && line < recipeingredients.Count; line++)
                recipeingredients[line].category = categories[line];
            _shopCategories = ShopCategories.Known;
        }
        if (_fileWhenCategorised) addToShoppingList();
    }

    private static TextBlock Copy(TextBlock template)
    {
        var copy = new TextBlock();
        copy.Classes.AddRange(template.Classes);
        return copy;
    }

    private void ShowTime(int t, int h, int m)
    {
        var shown = RecipeTimeText.For(t);
        _time[h].IsVisible = _mins[h].IsVisible = shown.ShowHours;
        if (shown.ShowHours)
        {
            _time[h].Text = shown.Hours;
            _mins[h].Text = shown.HoursUnit;
        }
        _time[m].IsVisible = _mins[m].IsVisible = shown.ShowMinutes;
        _time[m].Text = shown.Minutes;
        _mins[m].Text = shown.MinutesUnit;
    }

    /// <summary>
    /// Forces a layout pass, then gives rows taller than <see cref="TallRow"/> a minimum height of
    /// <see cref="TallRowMinHeight"/> and breaks every wrapped row before its second line, continuing with a tab.
    /// Line breaks come from the rows' real text layout.
    /// </summary>
    internal void LayoutRows()
    {
        if (TopLevel.GetTopLevel(this) is not null)
        {
            UpdateLayout();
        }
        else
        {
            // Out of any window (a world without a screen): lay the page out at the phone's width.
            var size = new Size(Bounds.Width > 0 ? Bounds.Width : DesignWidth, Bounds.Height > 0 ? Bounds.Height : 932);
            Measure(size);
            Arrange(new Rect(size));
        }

        foreach (var row in _ingredients)
        {
            if (row.Bounds.Height > TallRow) row.MinHeight = TallRowMinHeight;
        }
        foreach (var row in _ingredients)
        {
            var lines = row.TextLayout.TextLines;
            if (lines.Count < 2) continue;
            row.Text = IngredientRowText.IndentContinuation(row.Text ?? "", lines[1].FirstTextSourceIndex);
        }
    }

    // ---- Picture -------------------------------------------------------------------------------------

    /// <summary>
    /// Loads the recipe picture through the shared picture loader: from the phone when it was downloaded before,
    /// from the image host otherwise (and then kept). Does nothing while recipes are loaded only for the shopping
    /// list (the set-up does not call it then). A load that finishes after the page was set up for another recipe, or put to rest, is dropped, so a
    /// slow picture never lands on the next recipe's page.
    /// </summary>
    public void LoadMainImage()
    {
        var generation = ++_pictureGeneration;
        MainImageLoads++;
        _rawImage.Source ??= World.Manager._blankImage;
        var name = _imagename;
        var x = PictureWidth();
        if (!CellPicture.IsPlainFileName(name))
        {
            ShowNotAvailable(x);
            return;
        }
        this.StartTask(async ct =>
        {
            var picture = await World.Pictures.FullSize(name, ct);
            if (generation != _pictureGeneration)
            {
                picture?.Bitmap.Dispose();
                return;
            }
            if (picture is null) ShowNotAvailable(x);
            else ShowPicture(picture, name, x);
        }, nameof(LoadMainImage));
    }

    /// <summary>The width the picture is shown at: the picture element's width times the shell's ratio, whole units.</summary>
    private int PictureWidth()
    {
        var width = _rawImage.Bounds.Width > 0 ? _rawImage.Bounds.Width : Bounds.Width > 0 ? Bounds.Width : DesignWidth;
        return (int)(width * World.Manager.cellimageratio);
    }

    private void ShowPicture(DecodedPicture picture, string imagename, int x)
    {
        ClearPicture();
        _picture = picture;
        _rawImage.Source = picture.Bitmap;
        _rawImageLO.Height = (double)picture.Height / picture.Width * x;
        ShownPicture = imagename;
    }

    private void ShowNotAvailable(int x)
    {
        ClearPicture();
        _rawImage.Source = World.Manager._notAvailable;
        _rawImageLO.Height = x;
        ShowsNotAvailable = true;
    }

    /// <summary>Removes the picture; any load still running is dropped when it finishes.</summary>
    private void ClearPicture()
    {
        _pictureGeneration++;
        _rawImage.Source = null;
        _picture?.Bitmap.Dispose();
        _picture = null;
        ShownPicture = null;
        ShowsNotAvailable = false;
    }

    /// <inheritdoc />
    protected override void DropMainImage() => ClearPicture();

    // ---- Note ----------------------------------------------------------------------------------------

    /// <summary>The note field was touched: make room for the keyboard and scroll the note into view.</summary>
    public void notesChanging()
    {
        if (settingup || keyboardloaded) return;
        keyboardloaded = true;
        _keyboardpadding.IsVisible = true;
        World.Loop.Invoke(showNotes, 0.1);
    }

    /// <summary>Scrolls the page to its end, where the note is.</summary>
    public void showNotes() => _scrollrect.ScrollToEnd();

    /// <summary>Editing of the note ended: keep it under the recipe name, or forget it when it was erased.</summary>
    public void OnEditNoteEnd()
    {
        KeepNote();
        keyboardloaded = false;
        // Ended by a press elsewhere on the page (a linked recipe's button, say): taking the room away now would
        // move what is under the finger before it lifts, and the tap would miss. It goes once the press ends.
        if (_pressed) _paddingGoesAfterPress = true;
        else _keyboardpadding.IsVisible = false;
        // The field closes for typing again, so the next drag over it scrolls the page.
        if (DragRouter.GetHandler(_note) is clickInputField field) field.turnOffInteractable();
    }

    /// <summary>How far the page scrolls before the floating buttons get their band (the picture is gone by then).</summary>
    public const double HeaderBandFrom = 180;

    /// <summary>
    /// Over the picture the back and share buttons float; once text scrolls under them a cream band behind them
    /// hides what passes there, so a line is never half covered by a button.
    /// </summary>
    private void ShowHeaderBand() => _headerBand.Opacity = _scrollrect.Offset.Y > HeaderBandFrom ? 1 : 0;

    private void EndOfPress()
    {
        _pressed = false;
        if (!_paddingGoesAfterPress) return;
        _paddingGoesAfterPress = false;
        // After the tap's own click has run.
        Avalonia.Threading.Dispatcher.UIThread.Post(() =>
        {
            if (!keyboardloaded) _keyboardpadding.IsVisible = false;
        });
    }

    /// <summary>Keeps the note as typed under the recipe shown, or forgets it when it was erased.</summary>
    private void KeepNote()
    {
        var prefs = World.Preferences;
        var text = _note.Text ?? "";
        if (!RecipeNoteKey.CanKeep(_recipename))
        {
            Log.Warn("recipe", "A recipe named like one of the app's settings keeps no note.");
        }
        else if (text.Length > 0)
        {
            prefs.SetString(_recipename, text);
            prefs.Save();
        }
        else if (prefs.HasKey(_recipename))
        {
            prefs.DeleteKey(_recipename);
            prefs.Save();
        }
    }

    /// <inheritdoc />
    protected override void OnPositionChanged(bool active)
    {
        // Leaving the page by any way (back, a tab, another panel) ends the note's editing: it is kept.
        if (!active && !settingupFirst) OnEditNoteEnd();
        if (!active) CloseSharing();
    }

    /// <summary>The note as typed (for the note field's owner and tests).</summary>
    public string NoteText
    {
        get => _note.Text ?? "";
        set => _note.Text = value;
    }

    // ---- Video ---------------------------------------------------------------------------------------

    /// <summary>The video button: opens the video, playing, at the end of this frame.</summary>
    public void playYouTube()
    {
        var url = _video + "?autoplay=1";
        var title = _recipename;
        World.Loop.AtEndOfFrame(() =>
        {
            _videoLoading.IsVisible = true;
            _bo?.Open(url, title, "Close", () => _videoLoading.IsVisible = false);
        });
    }

    /// <summary>Whether the video button shows.</summary>
    public bool VideoButtonShown => _youtubebtn.IsVisible;

    // ---- Shopping list, favourites, meal planner -------------------------------------------------------

    /// <summary>
    /// The shopping-list button: files the recipe in the meal planner and its ingredients on the shopping list.
    /// Coming from the meal planner, no confirmation is shown. The ingredients go on the list with their shop
    /// categories: before those are known the add waits for them (the sync indicator shows meanwhile), and when
    /// they could not be had it asks once more; rows still without one are listed under "Other".
    /// </summary>
    public void addToShoppingList()
    {
        if (_shopCategories == ShopCategories.Failed && !_categoriesAskedAgain)
        {
            _categoriesAskedAgain = true;
            _shopCategories = ShopCategories.Pending;
            this.StartTask(ct => World.Backend.getCategoroies(true, ct), "getCategoroies");
        }
        if (_shopCategories == ShopCategories.Pending)
        {
            _fileWhenCategorised = true;
            World.Backend.syncShopping.IsShown = true;
            return;
        }
        _fileWhenCategorised = false;
        var stack = World.Manager._activePanels;
        var showmessage = !(stack.Count >= 2 && stack[^2]._whichpanel == dishwiseManager.ToCookPanel);
        _adding = new RecipeForList(_id, _recipename, _imagePath, recipeingredients.Take(_ingredients.Count).ToList());
        World.Links.addToToCook(_id, _recipename, _imagePath, showmessage);
    }

    /// <summary>The meal-planner button: files the recipe in the meal planner only.</summary>
    public void addToToCook() => World.Links.addToMealPlanner(_id, _recipename, _imagePath);

    /// <summary>
    /// Puts every ingredient of the recipe asked for on the shopping list (the one on the page when the store
    /// asks without one), then opens the list once all insertions are done.
    /// </summary>
    public void AddIngredientsToShopping()
    {
        var backend = World.Backend;
        var recipe = _adding ?? new RecipeForList(_id, _recipename, _imagePath, recipeingredients.Take(_ingredients.Count).ToList());
        numberIngredients = recipe.Ingredients.Count;
        backend.syncShopping.IsShown = true;
        foreach (var e in recipe.Ingredients)
        {
            var ignore = e.ignoreingredient();
            var value = ignore ? 0f : e.value;
            var type = ignore ? "" : e.type;
            var id = recipe.Id;
            this.StartTask(ct => backend.InsertShoppingRecord(e.item, id, value, type, e.optional, e.ingname, e.plural, e.category, ct),
                nameof(dwDatabseManager.InsertShoppingRecord));
            this.StartTask(ct => backend.UpdateIngredientAdded(e.item, ct), nameof(dwDatabseManager.UpdateIngredientAdded));
        }
        this.StartTask(WaitForSync, nameof(WaitForSync));
    }

    /// <summary>Waits, a frame at a time, until every insertion is done; then opens the shopping list.</summary>
    public async Task WaitForSync(CancellationToken ct)
    {
        while (numberIngredients > 0)
            await World.Loop.NextFrame(ct);
        World.Manager.addShoppingPage();
        World.Backend.syncShopping.IsShown = false;
    }

    /// <summary>The favourites button.</summary>
    public void addToFavs()
    {
        World.Links.addToFavs(_id, _recipename, _imagePath);
        ShowFavourite();
    }

    /// <summary>Whether the heart shows the recipe as a favourite (filled).</summary>
    public bool HeartFilled => _favsIcon.Fill is not null;

    /// <summary>The heart filled for a favourite, outlined otherwise.</summary>
    private void ShowFavourite() =>
        _favsIcon.Fill = World.Store.doesFavExist(_id) ? _favsIcon.Stroke : null;
}
