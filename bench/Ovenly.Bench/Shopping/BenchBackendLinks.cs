using Ovenly.Backend;

namespace Ovenly.Bench.Shopping;

/// <summary>The world's own backend links, with the recipe answers going to the bench's recipe page.</summary>
public sealed class BenchBackendLinks(IBackendLinks links, Func<IRecipePage> page) : IBackendLinks
{
    /// <inheritdoc />
    public IShellHooks Shell => links.Shell;

    /// <inheritdoc />
    public ICategoryCells Categories => links.Categories;

    /// <inheritdoc />
    public IRecipeList Recipes => links.Recipes;

    /// <inheritdoc />
    public ICookingTimeList CookingTimes => links.CookingTimes;

    /// <inheritdoc />
    public IRecipePage RecipePage => page();

    /// <inheritdoc />
    public ILocalStore Store => links.Store;

    /// <inheritdoc />
    public IAccountHooks Account => links.Account;

    /// <inheritdoc />
    public ILoginScreens Login => links.Login;

    /// <inheritdoc />
    public ISurveyForm Survey => links.Survey;
}
