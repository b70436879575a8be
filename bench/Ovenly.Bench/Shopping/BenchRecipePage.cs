using Ovenly.Backend;
using Ovenly.Runtime;
using Ovenly.Shell;

namespace Ovenly.Bench.Shopping;

/// <summary>
/// A recipe page holding a made-up recipe, whose shopping-list button makes the calls the app's page makes:
/// the local store files it (and adds its lines), one insertion and one report task per line, then the wait
/// that opens the shopping page.
/// </summary>
public sealed class BenchRecipePage : TaskOwner, IRecipePage
{
    private readonly AppWorld _world;

    /// <summary>A page in <paramref name="world"/> holding recipe <paramref name="id"/> with <paramref name="lines"/> lines.</summary>
    public BenchRecipePage(AppWorld world, int id, int lines)
        : base(world.Loop)
    {
        _world = world;
        Id = id;
        for (var k = 0; k < lines; k++)
        {
            var category = world.Manager._categories[k % world.Manager._categories.Count];
            Lines.Add((1000 + k, k % 3 == 0 ? "g" : k % 3 == 1 ? "" : "tbsp", 50 + k * 20, $"ingredient {k}", $"ingredients {k}", category));
        }
    }

    /// <summary>The recipe id.</summary>
    public int Id { get; }

    /// <summary>The ingredient lines: item, unit, quantity, name, plural, shop category.</summary>
    public List<(int Item, string Type, float Value, string Name, string Plural, string Category)> Lines { get; } = [];

    /// <inheritdoc />
    public List<string> _linkedRecipes { get; } = [];

    /// <inheritdoc />
    public int numberIngredients { get; set; }

    /// <inheritdoc />
    public IReadOnlyList<int> IngredientItems => Lines.Select(l => l.Item).ToList();

    /// <inheritdoc />
    public int SetupNumber => 0;

    /// <inheritdoc />
    public void SetIngredientCategories(int setup, IReadOnlyList<string>? categories)
    {
    }

    /// <summary>The shopping-list button.</summary>
    public void addToShoppingList() => _world.Store.InsertToCookRecord(Id, "Bench recipe " + Id, "bench.jpg", true);

    /// <summary>Puts every line on the list, then opens the list once all are stored.</summary>
    public void AddIngredientsToShopping()
    {
        var db = _world.Backend;
        numberIngredients = Lines.Count;
        db.syncShopping.IsShown = true;
        foreach (var l in Lines)
        {
            this.StartTask(ct => db.InsertShoppingRecord(l.Item, Id, l.Value, l.Type, "", l.Name, l.Plural, l.Category, ct), "InsertShoppingRecord");
            this.StartTask(ct => db.UpdateIngredientAdded(l.Item, ct), "UpdateIngredientAdded");
        }
        this.StartTask(async ct =>
        {
            while (numberIngredients > 0)
                await _world.Loop.NextFrame(ct);
            _world.Manager.addShoppingPage();
            db.syncShopping.IsShown = false;
        }, "WaitForSync");
    }

    /// <inheritdoc />
    public void Setup_dwPanelRecipeDetails(int i, string n, string im, int ptm, int ctm, int ttm, List<string> showname, string m,
        List<int> it, List<string> ty, List<string> op, List<float> vl, List<string> nm, List<string> ig, string serves,
        bool loadPage, string v, List<int> ingorder, List<string> headings, List<string> rln, List<string> pl, List<string> spl)
    {
    }
}
