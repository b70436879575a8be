namespace Ovenly.Store;

/// <summary>What the store needs of the shopping panel (<c>dwPanelShopping</c>) when it rebuilds it from the table.</summary>
public interface IShoppingListView
{
    /// <summary>Opens a heading for the category; the rows passed next belong under it.</summary>
    void setupCategory(string _cat);

    /// <summary>Passes one stored row; the panel skips rows in state 2.</summary>
    void setupIngredient(int item, string type, string optional, string name, int recipeid, float value, int state, int id, string plural);
}
