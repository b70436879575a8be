using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Store;

/// <summary>
/// The local store: the only code that issues SQL. It keeps the signed-in user, the favourites, the meal
/// planner and the shopping list in the data folder, and offers the operations the rest of the app calls.
/// </summary>
/// <remarks>
/// <para>Both handles, <see cref="dynamicDB"/> (user, favourites, meal planner, shopping rows) and
/// <see cref="dynamicDB2"/> (shopping plurals), open the one file <see cref="FileName"/>. Each statement still goes
/// through the handle of its table, and a handle refuses the other's tables. Sharing the file is what lets a
/// shopping row and its plural row be written in one SQLite transaction.</para>
/// <para>Single statements commit on their own. Operations that write more than one row (a new shopping row with
/// its plural, a merge into an existing row, a deletion with its plural, emptying the list, storing the user)
/// run as one all-or-nothing write: killed in between, the file holds the state before or after, never a
/// shopping row without its plural or a plural without its row. <see cref="WriteTogether"/> offers the same to
/// callers that add several rows at once (all ingredients of a recipe).</para>
/// <para>Deleting a shopping row deletes its plural row with it, and a new row clears any plural left under its
/// id before writing its own: row ids are reused, and a new row must never show the plural of an earlier one.</para>
/// <para>No operation throws towards its caller. A statement SQLite rejects is logged (error and statement) and
/// the operation carries on; a query that fails gives an empty list.</para>
/// </remarks>
public sealed partial class dwLocalDatabase : IDisposable
{
    /// <summary>Name of the database file in the data folder.</summary>
    public const string FileName = "ovenly.db";

    private const string Category = "store";

    private readonly StoreFile _file;
    private readonly IPreferences _preferences;
    private readonly IDialogs _dialogs;

    /// <summary>Opens (or on the first start creates) the database in <paramref name="paths"/>' data folder and publishes <see cref="instance"/>.</summary>
    public dwLocalDatabase(AppPaths paths, IPreferences preferences, IDialogs dialogs, ILocalStoreHooks hooks)
    {
        _preferences = preferences;
        _dialogs = dialogs;
        Hooks = hooks;
        _file = StoreFile.Open(paths.Combine(FileName), StoreSchema.CreateStatements);
        dynamicDB = new StoreHandle(nameof(dynamicDB), _file, nameof(dw_user), nameof(dw_favs), nameof(dw_tocook), nameof(dw_shopping));
        dynamicDB2 = new StoreHandle(nameof(dynamicDB2), _file, nameof(dw_shopping_plural));
        instance = this;
    }

    /// <summary>The store of the running world.</summary>
    public static dwLocalDatabase? instance { get; private set; }

    /// <summary>The handle of <c>dw_user</c>, <c>dw_favs</c>, <c>dw_tocook</c> and <c>dw_shopping</c>.</summary>
    public StoreHandle dynamicDB { get; }

    /// <summary>The handle of <c>dw_shopping_plural</c>.</summary>
    public StoreHandle dynamicDB2 { get; }

    /// <summary>The controllers the store calls into; set by the composition root once they exist.</summary>
    public ILocalStoreHooks Hooks { get; set; }

    /// <summary>Result of the last query on <c>dw_favs</c>.</summary>
    public List<dw_favs> favslist { get; private set; } = [];

    /// <summary>Result of the last query on <c>dw_tocook</c>.</summary>
    public List<dw_tocook> tocooklist { get; private set; } = [];

    /// <summary>Result of the last query on <c>dw_shopping</c>.</summary>
    public List<dw_shopping> shoppinglist { get; private set; } = [];

    /// <summary>Result of the last full-table read of <c>dw_shopping</c> by <see cref="CreateServerShopping"/>.</summary>
    public List<dw_shopping> shoppinglistAll { get; private set; } = [];

    /// <summary>Result of the last query on <c>dw_shopping_plural</c>.</summary>
    public List<dw_shopping_plural> shoppinglistplural { get; private set; } = [];

    /// <summary>Result of the last query on <c>dw_user</c>.</summary>
    public List<dw_user> dw_users { get; private set; } = [];

    /// <summary>Where an unreadable database file was moved at start-up, or null.</summary>
    public string? SetAsidePath => _file.SetAsidePath;

    /// <summary>Runs after every statement with the handle's name and the statement text. For tests.</summary>
    internal Action<string, string>? StatementRan
    {
        get => _file.StatementRan;
        set => _file.StatementRan = value;
    }

    /// <summary>
    /// Runs <paramref name="work"/>, which calls operations of this store, as one all-or-nothing write: if the
    /// app dies before it returns, none of its changes is in the file. For example, the recipe page can add
    /// all ingredients of a recipe inside one block so that a recipe is never half on the list.
    /// </summary>
    public void WriteTogether(Action work) => _file.Together(work);

    /// <summary>Releases the file.</summary>
    public void Dispose()
    {
        _file.Dispose();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private static (string, object) Arg(string name, object value) => (name, value);
}
