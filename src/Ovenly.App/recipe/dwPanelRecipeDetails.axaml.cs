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

    private readonly IRecipePageServices _services;
    private readonly IRecipePageShell _shell;
    private readonly IInAppBrowser _bo;
    private int _setupNumber;
    // The labels of the ingredient rows and group headings in the container, in order, with the template each was made from.
    private readonly List<(TextBlock Template, TextBlock Label)> _lines = [];
    private bool _fileWhenCategorised;
    private bool _categoriesAskedAgain;
    private ShopCategories _shopCategories = ShopCategories.Pending;
    private RecipeForList? _adding;

    /// <summary>Where the shop categories of the recipe on the page stand.</summary>
    private enum ShopCategories { Pending, Known, Failed }

    /// <summary>The recipe as it was when the user asked for it on the shopping list (the double question may come later).</summary>
    private sealed record RecipeForList(int Id, string Name, string ImagePath, IReadOnlyList<recipeingredient> Ingredients);

    /// <summary>For the layout previewer only: code passes the page its services and the shell.</summary>
    [Obsolete("For the layout previewer only.", error: true)]
    public dwPanelRecipeDetails() : this(null!, null!)
    {
    }

    /// <summary>Creates the page over <paramref name="services"/> and <paramref name="shell"/> and publishes it as <see cref="instance"/>.</summary>
    public dwPanelRecipeDetails(IRecipePageServices services, IRecipePageShell shell)
    {
        _services = services;
        _shell = shell;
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
        Note = new RecipeNote(_note, _keyboardpadding, _scrollrect, this, () => settingup, () => _recipename, services);
        _scrollrect.ScrollChanged += (_, _) => ShowHeaderBand();
        Picture = new RecipePicture(_rawImage, _rawImageLO, this, this, services, shell);
        _bo = services is null ? null! : new SystemInAppBrowser(services.UrlOpener);
        WireShareButtons();
    }

    /// <summary>The personal note at the end of the page.</summary>
    public RecipeNote Note { get; }

    /// <summary>The picture at the top of the page.</summary>
    public RecipePicture Picture { get; }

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

    /// <summary>True from creation until the first setup ends, and during every setup.</summary>
    public bool settingup { get; private set; } = true;

    // No recipe has been set up yet: the note field holds nobody's note.
    private bool settingupFirst = true;

    /// <inheritdoc />
    public int numberIngredients { get; set; }

    /// <inheritdoc />
    public IReadOnlyList<int> IngredientItems => GetItems();

    // ---- Set-up ----------------------------------------------------------------------------------------

    /// <inheritdoc />
    public void Setup_dwPanelRecipeDetails(int i, string n, string im, int ptm, int ctm, int ttm, List<string> showname, string m,
        List<int> it, List<string> ty, List<string> op, List<float> vl, List<string> nm, List<string> ig, string serves,
        bool loadPage, string v, List<int> ingorder, List<string> headings, List<string> rln, List<string> pl, List<string> spl)
    {
        // The recipe on the page is left: its note is kept, its share sheet and any share still waiting close.
        if (!settingupFirst) Note.Keep();
        settingupFirst = false;
        CloseSharing();
        _setupNumber++;
        _shopCategories = ShopCategories.Pending;
        _categoriesAskedAgain = false;
        // Loaded only for the shopping list: this set-up files the recipe there once its categories are known.
        _fileWhenCategorised = !loadPage;

        // 1. The share link is made meanwhile; sharing waits for it.
        BeginShareLink(i.ToString(CultureInfo.InvariantCulture), n);
        _services.DeepLinks.GetLink(i.ToString(CultureInfo.InvariantCulture), im, n);

        // 2. Linked recipes.
        foreach (var cell in _recipelinks) cell.Destroy();
        _recipelinks.Clear();
        foreach (var name in rln)
        {
            var cell = new linkCell(_services.Backend, name, () => _recipename);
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
        Note.Reset();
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
        Picture.ShowPlaceholder();
        Note.Text = "";

        // 7. Ingredient rows and group headings, in one container in the order they are made. The labels of the
        // previous recipe are taken again in place, so a new recipe costs its texts, not new controls; those left
        // over are removed.
        _ingredients.Clear();
        _ingredientHeadings.Clear();
        var place = 0;
        foreach (var e in recipeingredients)
        {
            if (e.heading.Length > 0)
            {
                var heading = Line(place++, _ingredientHeading);
                heading.Text = e.heading;
                _ingredientHeadings.Add(heading);
            }
            var row = Line(place++, _ingredient);
            row.Text = IngredientRowText.Compose(bullet, e.valuesDisplay, e.value, e.plural, e.showname, e.showplural);
            _ingredients.Add(row);
        }
        for (var k = _lines.Count - 1; k >= place; k--)
        {
            _ingredientRows.Children.Remove(_lines[k].Label);
            _lines.RemoveAt(k);
        }
        // Their text layouts are made meanwhile, side by side off the loop, for the layout pass of step 12.
        var layouts = new OffLoopTextLayouts();
        foreach (var (_, label) in _lines)
            if (label is PageText text) text.PrepareLayout(layouts);
        layouts.Start();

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
        Note.ShowKept(n);
        _imagePath = im ?? "";
        _imagename = RecipeDeepLink.FileName(_imagePath);
        var pieces = _imagename.Split('.');
        _imagetype = pieces.Length > 1 ? pieces[1] : "";
        if (loadPage) LoadMainImage();

        // 11. The shop category of every line.
        this.StartTask(ct => _services.Backend.getCategoroies(true, ct), "getCategoroies");

        // What is shown beside the page's own fields (the method's timers, the servings) is filled before the
        // layout pass, so that one pass lays out the page as it will be drawn.
        Filled?.Invoke();
        _method.PrepareLayout(layouts);
        layouts.Start();

        // 12. Real layout: tall rows get room, wrapped rows an indented continuation.
        LayoutRows();
        settingup = false;
        SetUp?.Invoke();
    }

    /// <summary>Raised at the end of every <see cref="Setup_dwPanelRecipeDetails"/>, when the page shows its new recipe.</summary>
    public event Action? SetUp;

    /// <summary>
    /// Raised during every <see cref="Setup_dwPanelRecipeDetails"/> once the page holds the new recipe's texts and
    /// records, before its layout pass: what is added to the page's texts then is laid out with them.
    /// </summary>
    public event Action? Filled;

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

    /// <summary>
    /// The label at <paramref name="place"/> among the rows and headings, shown, as a copy of <paramref name="template"/>:
    /// the previous recipe's label there when there is one (given the template's classes when it was the other kind),
    /// else a new copy appended to the container.
    /// </summary>
    private TextBlock Line(int place, TextBlock template)
    {
        if (place < _lines.Count)
        {
            var (madeFrom, label) = _lines[place];
            if (madeFrom != template)
            {
                label.Classes.Replace(template.Classes);
                _lines[place] = (template, label);
            }
            label.MinHeight = 0;
            return label;
        }
        var copy = new PageText();
        copy.Classes.AddRange(template.Classes);
        _ingredientRows.Children.Add(copy);
        copy.IsVisible = true;
        _lines.Add((template, copy));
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

    // ---- Picture ----------------------------------------------------------------------------------------

    /// <summary>
    /// Loads the recipe picture (see <see cref="RecipePicture"/>). Does nothing while recipes are loaded only for
    /// the shopping list (the set-up does not call it then).
    /// </summary>
    public void LoadMainImage() => Picture.Load(_imagename);

    /// <inheritdoc />
    protected override void DropMainImage() => Picture.Clear();

    /// <summary>How far the page scrolls before the floating buttons get their band (the picture is gone by then).</summary>
    public const double HeaderBandFrom = 180;

    /// <summary>
    /// Over the picture the back and share buttons float; once text scrolls under them a cream band behind them
    /// hides what passes there, so a line is never half covered by a button.
    /// </summary>
    private void ShowHeaderBand() => _headerBand.Opacity = _scrollrect.Offset.Y > HeaderBandFrom ? 1 : 0;

    /// <inheritdoc />
    protected override void OnPositionChanged(bool active)
    {
        // Leaving the page by any way (back, a tab, another panel) ends the note's editing: it is kept.
        if (!active && !settingupFirst) Note.OnEditNoteEnd();
        if (!active) CloseSharing();
        // A linked recipe asked for and not come yet must not pull the cook back to this page.
        if (!active) foreach (var link in _recipelinks) link.StopRequest();
    }

    // ---- Video ---------------------------------------------------------------------------------------

    /// <summary>The video button: opens the video, playing, at the end of this frame.</summary>
    public void playYouTube()
    {
        var url = _video + "?autoplay=1";
        var title = _recipename;
        _services.Loop.AtEndOfFrame(() =>
        {
            _videoLoading.IsVisible = true;
            _bo.Open(url, title, "Close", () => _videoLoading.IsVisible = false);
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
            this.StartTask(ct => _services.Backend.getCategoroies(true, ct), "getCategoroies");
        }
        if (_shopCategories == ShopCategories.Pending)
        {
            _fileWhenCategorised = true;
            _services.Backend.syncShopping.IsShown = true;
            return;
        }
        _fileWhenCategorised = false;
        var showmessage = !_shell.OpenedFromMealPlanner;
        _adding = new RecipeForList(_id, _recipename, _imagePath, recipeingredients.Take(_ingredients.Count).ToList());
        _shell.addToToCook(_id, _recipename, _imagePath, showmessage);
    }

    /// <summary>The meal-planner button: files the recipe in the meal planner only.</summary>
    public void addToToCook() => _shell.addToMealPlanner(_id, _recipename, _imagePath);

    /// <summary>
    /// Puts every ingredient of the recipe asked for on the shopping list (the one on the page when the store
    /// asks without one), then opens the list once all insertions are done.
    /// </summary>
    public void AddIngredientsToShopping()
    {
        var backend = _services.Backend;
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
            await _services.Loop.NextFrame(ct);
        _shell.addShoppingPage();
        _services.Backend.syncShopping.IsShown = false;
    }

    /// <summary>The favourites button.</summary>
    public void addToFavs()
    {
        _shell.addToFavs(_id, _recipename, _imagePath);
        ShowFavourite();
    }

    /// <summary>Whether the heart shows the recipe as a favourite (filled).</summary>
    public bool HeartFilled => _favsIcon.Fill is not null;

    /// <summary>The heart filled for a favourite, outlined otherwise; its tip says which.</summary>
    private void ShowFavourite()
    {
        var favourite = _shell.IsFavourite(_id);
        _favsIcon.Fill = favourite ? _favsIcon.Stroke : null;
        ToolTip.SetTip(_favsbtn, favourite ? InFavouritesTip : AddToFavouritesTip);
    }

    /// <summary>The favourite button's tip for a recipe not yet kept.</summary>
    public const string AddToFavouritesTip = "Add to favourites";

    /// <summary>The favourite button's tip for a favourite.</summary>
    public const string InFavouritesTip = "In your favourites";
}
