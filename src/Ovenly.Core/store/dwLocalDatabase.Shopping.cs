using Ovenly.Runtime;

namespace Ovenly.Store;

public sealed partial class dwLocalDatabase
{
    /// <summary>The <c>id</c> argument of <see cref="InsertShoppingRecord"/> that asks the store to number the row.</summary>
    public const int NewRowId = -99999999;

    /// <summary>The preference key that marks that <see cref="CreateServerShopping"/> has run its task.</summary>
    public const string CreateServerShoppingKey = "createservershopping";

    /// <summary>
    /// Adds an ingredient to the shopping list. A second addition of the same (item, recipe) adds its quantity
    /// to the existing row and leaves the row's other columns (its state too) as they were; the plural row then
    /// takes the latest plural.
    /// </summary>
    public void InsertShoppingRecord(int item, int recipeid, float value, string type, string optional, string name,
        string plural, string category, int id = NewRowId, int state = 0)
    {
        WriteTogether(() =>
        {
            shoppinglist = SelectShoppingPair(item, recipeid);
            if (shoppinglist.Count == 1)
            {
                var row = shoppinglist[0];
                row.value += value;
                dynamicDB.Update(row);
                shoppinglistplural = SelectPlurals(row.id);
                if (shoppinglistplural.Count > 0)
                {
                    var first = shoppinglistplural[0];
                    first.plural = plural;
                    dynamicDB2.Update(first);
                }
                else
                {
                    dynamicDB2.Insert(new dw_shopping_plural { id = row.id, item = row.item, plural = plural });
                }
            }
            else if (shoppinglist.Count == 0)
            {
                if (id == NewRowId) id = getMaxShoppingLIST();
                var added = dynamicDB.Insert(new dw_shopping
                {
                    id = id, item = item, recipeid = recipeid, type = type, optional = optional,
                    value = value, name = name, state = state, category = category,
                });
                // A rejected row (its id is taken) must not touch the plural of the row that holds the id.
                if (!added) return;
                // A plural left under this id by an earlier row must not show under the new one.
                dynamicDB2.Delete(new dw_shopping_plural { id = id });
                dynamicDB2.Insert(new dw_shopping_plural { id = id, item = item, plural = plural });
            }
        });
    }

    /// <summary>
    /// Sets the state (and, unless <paramref name="value"/> is -1, the quantity) of the row (item, recipe).
    /// True when exactly one row was found and changed.
    /// </summary>
    public bool updateShoppingRecord(int recipeid, int item, int state, float value)
    {
        shoppinglist = SelectShoppingPair(item, recipeid);
        if (shoppinglist.Count != 1) return false;
        var row = shoppinglist[0];
        // Writing back what is stored changes nothing: every rebuild writes state 1 again to each crossed-out row.
        if (row.state == state && (value == -1 || row.value == value)) return true;
        row.state = state;
        if (value != -1) row.value = value;
        dynamicDB.Update(row);
        return true;
    }

    /// <summary>Deletes the rows (item, recipe), each together with its plural row.</summary>
    public void deleteShoppingRecord(int recipeid, int item)
    {
        WriteTogether(() =>
        {
            shoppinglist = SelectShoppingPair(item, recipeid);
            foreach (var row in shoppinglist)
            {
                dynamicDB.Delete(row);
                // Ids are reused: the plural goes with its row so that no later row can inherit it.
                dynamicDB2.Delete(new dw_shopping_plural { id = row.id });
            }
        });
    }

    /// <summary>Empties the shopping list (rows, then plurals), then starts the backend task <c>DeleteAllShoppingRecord</c>.</summary>
    public void deleteAllShoppingRecords()
    {
        WriteTogether(() =>
        {
            dynamicDB.DeleteAll<dw_shopping>();
            dynamicDB2.DeleteAll<dw_shopping_plural>();
        });
        Hooks.DeleteAllShoppingRecord();
    }

    /// <summary>
    /// Passes the rows of one shop category to the shopping panel, in ascending id order, under a heading that
    /// is opened only when the category has rows.
    /// </summary>
    public void getShoppingRecord(string _category)
    {
        var rows = dynamicDB.Select<dw_shopping>(
            "Select * from dw_shopping where category = $category order by id asc", Arg("$category", _category));
        shoppinglist = rows;
        if (rows.Count == 0) return;
        var panel = Hooks.ShoppingPanel;
        panel?.setupCategory(_category);
        foreach (var row in rows)
        {
            shoppinglistplural = SelectPlurals(row.id);
            var plural = shoppinglistplural.Count == 1 ? shoppinglistplural[0].plural : "";
            panel?.setupIngredient(row.item, row.type, row.optional, row.name, row.recipeid, row.value, row.state, row.id, plural);
        }
    }

    /// <summary>
    /// Passes the rows filed under "Other", and every row whose category is empty or not among
    /// <paramref name="known"/> (a row added before the shop categories were known, a category the backend has
    /// since dropped), under one "Other" heading, in ascending <c>id</c> order: no row is ever left off the list.
    /// </summary>
    public void getOtherShoppingRecords(IReadOnlyList<string> known)
    {
        var names = known.Where(n => n != OtherCategory).Distinct().ToList();
        var args = names.Select((n, i) => Arg("$c" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), n)).ToArray();
        var outside = names.Count == 0 ? "" : " or category not in (" + string.Join(", ", args.Select(a => a.Item1)) + ")";
        var rows = dynamicDB.Select<dw_shopping>(
            "Select * from dw_shopping where category = $other or category is null" + outside + " order by id asc",
            [Arg("$other", OtherCategory), .. args]);
        shoppinglist = rows;
        if (rows.Count == 0) return;
        var panel = Hooks.ShoppingPanel;
        panel?.setupCategory(OtherCategory);
        foreach (var row in rows)
        {
            shoppinglistplural = SelectPlurals(row.id);
            var plural = shoppinglistplural.Count == 1 ? shoppinglistplural[0].plural : "";
            panel?.setupIngredient(row.item, row.type, row.optional, row.name, row.recipeid, row.value, row.state, row.id, plural);
        }
    }

    /// <summary>
    /// Passes the whole list to the shopping panel in one read: for each name of <paramref name="names"/> in order,
    /// the heading and rows <see cref="getShoppingRecord"/> would pass for it ("Other" as
    /// <see cref="getOtherShoppingRecords"/> would), then the "Other" rows at the end when the names hold no
    /// "Other". What the panel is given, and in which order, is the same as those reads one name at a time.
    /// </summary>
    /// <remarks>
    /// Two queries whatever the length of the list: every shopping row (through <see cref="dynamicDB"/>) and
    /// every plural row (through <see cref="dynamicDB2"/>), against one query per name and one per row before.
    /// </remarks>
    public void getShoppingRecords(IReadOnlyList<string> names)
    {
        var rows = dynamicDB.Select<dw_shopping>("Select * from dw_shopping order by id asc");
        var plurals = dynamicDB2.Select<dw_shopping_plural>("Select * from dw_shopping_plural");
        shoppinglist = rows;
        shoppinglistplural = plurals;
        if (rows.Count == 0) return;
        // A row's plural is its plural row's when it has exactly one, as the per-row lookup gives it.
        var pluralOf = new Dictionary<int, string?>(plurals.Count);
        foreach (var p in plurals) pluralOf[p.id] = pluralOf.ContainsKey(p.id) ? null : p.plural;
        var known = new HashSet<string>(names.Where(n => n != OtherCategory), StringComparer.Ordinal);
        var byCategory = new Dictionary<string, List<dw_shopping>>(StringComparer.Ordinal);
        var other = new List<dw_shopping>();
        foreach (var row in rows)
        {
            if (row.category is not { } category || category == OtherCategory || !known.Contains(category))
            {
                other.Add(row);
                continue;
            }
            if (!byCategory.TryGetValue(category, out var list)) byCategory[category] = list = [];
            list.Add(row);
        }
        var panel = Hooks.ShoppingPanel;
        foreach (var name in names)
            Pass(panel, name, name == OtherCategory ? other : byCategory.GetValueOrDefault(name), pluralOf);
        if (!names.Contains(OtherCategory)) Pass(panel, OtherCategory, other, pluralOf);
    }

    private static void Pass(IShoppingListView? panel, string heading, List<dw_shopping>? rows, Dictionary<int, string?> pluralOf)
    {
        if (rows is null || rows.Count == 0) return;
        panel?.setupCategory(heading);
        foreach (var row in rows)
        {
            var plural = pluralOf.TryGetValue(row.id, out var p) ? p ?? "" : "";
            panel?.setupIngredient(row.item, row.type, row.optional, row.name, row.recipeid, row.value, row.state, row.id, plural);
        }
    }

    /// <summary>The shop category that takes every row without a known one.</summary>
    public const string OtherCategory = "Other";

    /// <summary>The next free row id: one more than the largest id (counting from -1), 0 for an empty table.</summary>
    /// <remarks>
    /// SQLite finds the largest id on the key's index instead of the store reading every row: this runs for each
    /// ingredient added, and a long list would otherwise be read once per ingredient.
    /// </remarks>
    public int getMaxShoppingLIST()
    {
        shoppinglist = dynamicDB.Select<dw_shopping>("Select coalesce(max(id), -1) as id from dw_shopping");
        var max = shoppinglist.Count == 1 ? shoppinglist[0].id : -1;
        return Math.Max(max, -1) + 1;
    }

    /// <summary>
    /// Rebuilds the shell's shop category names from the stored rows (used when the backend sent none): the
    /// categories in table order without repeats, then "Other". With no rows the names stay and only "Other"
    /// is added when missing.
    /// </summary>
    public void getAllShoppingCategories()
    {
        shoppinglist = dynamicDB.Select<dw_shopping>("Select * from dw_shopping");
        var names = Hooks._categories;
        if (names is null)
        {
            Log.Warn(Category, "No shop category list to rebuild.");
            return;
        }
        if (shoppinglist.Count > 0)
        {
            names.Clear();
            foreach (var row in shoppinglist)
                if (!names.Contains(row.category, StringComparer.Ordinal)) names.Add(row.category);
        }
        if (!names.Contains("Other", StringComparer.Ordinal)) names.Add("Other");
    }

    /// <summary>True when at least one shopping row, in any state, was added from the recipe.</summary>
    public bool DoesShoppingHaveRecipe(int recipeid)
    {
        shoppinglist = dynamicDB.Select<dw_shopping>(
            "Select * from dw_shopping where recipeid = $recipeid", Arg("$recipeid", recipeid));
        return shoppinglist.Count > 0;
    }

    /// <summary>
    /// Once per installation, when a shopping list exists: starts the task <c>CreateServerShoppingList</c> and
    /// stores "createservershopping". With an empty list nothing is stored, so the check runs again next time.
    /// </summary>
    public void CreateServerShopping()
    {
        if (_preferences.HasKey(CreateServerShoppingKey)) return;
        shoppinglistAll = dynamicDB.Select<dw_shopping>("Select * from dw_shopping");
        shoppinglist = shoppinglistAll;
        if (shoppinglistAll.Count == 0) return;
        Hooks.CreateServerShoppingList();
        _preferences.SetInt(CreateServerShoppingKey, 1);
        _preferences.Save();
    }

    private List<dw_shopping> SelectShoppingPair(int item, int recipeid) =>
        dynamicDB.Select<dw_shopping>(
            "Select * from dw_shopping where item = $item and recipeid = $recipeid",
            Arg("$item", item), Arg("$recipeid", recipeid));

    private List<dw_shopping_plural> SelectPlurals(int id) =>
        dynamicDB2.Select<dw_shopping_plural>("Select * from dw_shopping_plural where id = $id", Arg("$id", id));
}
