namespace Ovenly.Backend;

/// <summary>A category-style list panel (<c>dwPanelCategories</c> and the lists derived from it).</summary>
public interface ICategoryCells
{
    /// <summary>Adds one cell; the panel skips hidden records and ids it already shows.</summary>
    void setupCell(int id, string category, string image, int order, int hidden, string serverpath, int recorder);
}
