using Ovenly.Backend;
using Ovenly.Runtime;
using Ovenly.Shell;

namespace Ovenly.Tests.Shopping;

/// <summary>
/// The recipe page's part in filling the shopping list, until the page itself is in the app: it keeps the recipe
/// the backend handed over, asks for the shop category of each line as the page does, and its shopping-list
/// button makes the same calls as the page's (meal planner and double-the-recipe through the local store, one
/// insertion and one report task per line, then the wait that opens the shopping page).
/// </summary>
internal sealed class RecipePageStandIn : TaskOwner, IRecipePage
{
    private readonly AppWorld _world;

    public RecipePageStandIn(AppWorld world) => _world = world;

    public int _id { get; private set; }
    public string _recipename { get; private set; } = "";
    public string _imagePath { get; private set; } = "";
    public List<Line> Lines { get; } = [];
    public List<string> _linkedRecipes { get; } = [];
    public int numberIngredients { get; set; }
    public IReadOnlyList<int> IngredientItems => Lines.Select(l => l.Item).ToList();

    /// <summary>True once every line has its shop category.</summary>
    public bool HasCategories => Lines.Count > 0 && Lines.All(l => l.Category.Length > 0);

    public void Setup_dwPanelRecipeDetails(int i, string n, string im, int ptm, int ctm, int ttm, List<string> showname, string m,
        List<int> it, List<string> ty, List<string> op, List<float> vl, List<string> nm, List<string> ig, string serves,
        bool loadPage, string v, List<int> ingorder, List<string> headings, List<string> rln, List<string> pl, List<string> spl)
    {
        (_id, _recipename, _imagePath) = (i, n, im);
        Lines.Clear();
        for (var k = 0; k < it.Count; k++)
            Lines.Add(new Line(it[k], ty[k], op[k], vl[k], nm[k], ig[k], pl[k]));
        _world.Manager.getCategoroies(true);
    }

    public void SetIngredientCategory(int line, string category)
    {
        if (line < Lines.Count) Lines[line].Category = category;
    }

    /// <summary>The shopping-list button: the local store files the recipe and decides whether to add or to ask.</summary>
    public void addToShoppingList()
    {
        var from = _world.Manager._activePanels;
        var showmessage = from.Count < 2 || from[^2]._whichpanel != dishwiseManager.ToCookPanel;
        _world.Store.InsertToCookRecord(_id, _recipename, _imagePath, showmessage);
    }

    /// <summary>One insertion and one report per line, in page order, then the wait that opens the shopping page.</summary>
    public void AddIngredientsToShopping()
    {
        var db = _world.Backend;
        numberIngredients = Lines.Count;
        db.syncShopping.IsShown = true;
        foreach (var e in Lines)
        {
            var ignore = string.Equals(e.Ignore, "yes", StringComparison.OrdinalIgnoreCase);
            var (value, type) = ignore ? (0f, "") : (e.Value, e.Type);
            this.StartTask(ct => db.InsertShoppingRecord(e.Item, _id, value, type, e.Optional, e.Name, e.Plural, e.Category, ct), "InsertShoppingRecord");
            this.StartTask(ct => db.UpdateIngredientAdded(e.Item, ct), "UpdateIngredientAdded");
        }
        this.StartTask(WaitForSync, nameof(WaitForSync));
    }

    private async Task WaitForSync(CancellationToken ct)
    {
        while (numberIngredients > 0)
            await _world.Loop.NextFrame(ct);
        _world.Manager.addShoppingPage();
        _world.Backend.syncShopping.IsShown = false;
    }

    public sealed record Line(int Item, string Type, string Optional, float Value, string Name, string Ignore, string Plural)
    {
        public string Category { get; set; } = "";
    }
}
