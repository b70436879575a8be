namespace Ovenly.Backend;

/// <summary>The recipe page (<c>dwPanelRecipeDetails</c>) as the details fetch and the shop-category lookup reach it.</summary>
public interface IRecipePage
{
    /// <summary>Names of recipes to go back to, last one on top.</summary>
    List<string> _linkedRecipes { get; }

    /// <summary>Shopping-list insertions still outstanding.</summary>
    int numberIngredients { get; set; }

    /// <summary>The item number of every ingredient line, in page order.</summary>
    IReadOnlyList<int> IngredientItems { get; }

    /// <summary>Counts the page's set-ups: a request made for one recipe names the set-up it was made for.</summary>
    int SetupNumber { get; }

    /// <summary>
    /// The shop category names of the lines of set-up <paramref name="setup"/>, by position (0-based, page
    /// order); null when they could not be had. Ignored when the page was set up again since.
    /// </summary>
    void SetIngredientCategories(int setup, IReadOnlyList<string>? categories);

    /// <summary>Lays out one recipe. Per-line lists have one entry per ingredient line, in answer order.</summary>
    void Setup_dwPanelRecipeDetails(int i, string n, string im, int ptm, int ctm, int ttm, List<string> showname, string m,
        List<int> it, List<string> ty, List<string> op, List<float> vl, List<string> nm, List<string> ig, string serves,
        bool loadPage, string v, List<int> ingorder, List<string> headings, List<string> rln, List<string> pl, List<string> spl);
}
