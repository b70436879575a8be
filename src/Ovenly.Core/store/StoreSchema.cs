/*
 * Fixes, for each record type, which properties are stored, in which column order and under which
 * SQLite type. Each map builds its SQL once from its column list, and the create statements
 * gathered here make the missing tables. StoreHandle asks for a map by record type on every
 * operation, and gets an ArgumentException for a type that has none. Because creation uses IF NOT
 * EXISTS, a column added here does not reach a table that already exists, and inserts naming it
 * are then rejected and logged.
 */
using static Ovenly.Store.dwLocalDatabase;

namespace Ovenly.Store;

/// <summary>
/// The five local tables: their columns in table order, keys and declared types. The one place that fixes
/// the schema; the tables are created from it when missing.
/// </summary>
internal static class StoreSchema
{
    /// <summary>
    /// The key is text, so a null userid is bound as NULL; an update or delete with it matches no
    /// row, since NULL equals nothing in SQL.
    /// </summary>
    public static readonly RecordMap<dw_user> User = new(
        RecordColumn<dw_user>.Text("userid", r => r.userid, (r, v) => r.userid = v),
        RecordColumn<dw_user>.Text("username", r => r.username, (r, v) => r.username = v),
        RecordColumn<dw_user>.Text("email", r => r.email, (r, v) => r.email = v),
        RecordColumn<dw_user>.Text("postcode", r => r.postcode, (r, v) => r.postcode = v),
        RecordColumn<dw_user>.Integer("measuring", r => r.measuring, (r, v) => r.measuring = v),
        RecordColumn<dw_user>.Integer("verified", r => r.verified, (r, v) => r.verified = v),
        RecordColumn<dw_user>.Text("verifieddate", r => r.verifieddate, (r, v) => r.verifieddate = v));

    /// <summary>
    /// The key is the caller's recipe id, so a lookup by id finds zero or one row and a second
    /// insert of the same id is rejected.
    /// </summary>
    public static readonly RecordMap<dw_favs> Favs = new(
        RecordColumn<dw_favs>.Integer("id", r => r.id, (r, v) => r.id = v),
        RecordColumn<dw_favs>.Text("name", r => r.name, (r, v) => r.name = v),
        RecordColumn<dw_favs>.Text("image", r => r.image, (r, v) => r.image = v));

    public static readonly RecordMap<dw_tocook> ToCook = new(
        RecordColumn<dw_tocook>.Integer("id", r => r.id, (r, v) => r.id = v),
        RecordColumn<dw_tocook>.Text("name", r => r.name, (r, v) => r.name = v),
        RecordColumn<dw_tocook>.Text("image", r => r.image, (r, v) => r.image = v));

    /// <summary>
    /// The id is bound from the record on insert, so SQLite never assigns one: a record left at 0
    /// is stored under key 0, and a second such insert fails.
    /// </summary>
    public static readonly RecordMap<dw_shopping> Shopping = new(
        RecordColumn<dw_shopping>.Integer("id", r => r.id, (r, v) => r.id = v),
        RecordColumn<dw_shopping>.Integer("item", r => r.item, (r, v) => r.item = v),
        RecordColumn<dw_shopping>.Integer("recipeid", r => r.recipeid, (r, v) => r.recipeid = v),
        RecordColumn<dw_shopping>.Text("type", r => r.type, (r, v) => r.type = v),
        RecordColumn<dw_shopping>.Text("optional", r => r.optional, (r, v) => r.optional = v),
        RecordColumn<dw_shopping>.Real("value", r => r.value, (r, v) => r.value = v),
        RecordColumn<dw_shopping>.Text("name", r => r.name, (r, v) => r.name = v),
        RecordColumn<dw_shopping>.Integer("state", r => r.state, (r, v) => r.state = v),
        RecordColumn<dw_shopping>.Text("category", r => r.category, (r, v) => r.category = v));

    /// <summary>
    /// No foreign key ties these rows to dw_shopping; deleting there leaves them in place.
    /// </summary>
    public static readonly RecordMap<dw_shopping_plural> ShoppingPlural = new(
        RecordColumn<dw_shopping_plural>.Integer("id", r => r.id, (r, v) => r.id = v),
        RecordColumn<dw_shopping_plural>.Integer("item", r => r.item, (r, v) => r.item = v),
        RecordColumn<dw_shopping_plural>.Text("plural", r => r.plural, (r, v) => r.plural = v));

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below the maps, or it would
    /// capture nulls.
    /// </summary>
    private static readonly Dictionary<Type, object> Maps = new()
    {
        [typeof(dw_user)] = User,
        [typeof(dw_favs)] = Favs,
        [typeof(dw_tocook)] = ToCook,
        [typeof(dw_shopping)] = Shopping,
        [typeof(dw_shopping_plural)] = ShoppingPlural,
    };

    /// <summary>The statements that create every table that is missing.</summary>
    public static IReadOnlyList<string> CreateStatements { get; } =
        [User.CreateSql, Favs.CreateSql, ToCook.CreateSql, Shopping.CreateSql, ShoppingPlural.CreateSql];

    /// <summary>The map of a record type; only the five record types have one.</summary>
    public static RecordMap<T> Map<T>() where T : new() =>
        Maps.TryGetValue(typeof(T), out var map)
            ? (RecordMap<T>)map
            : throw new ArgumentException($"{typeof(T).Name} is not a table of the local store.");
}
