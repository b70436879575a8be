using Ovenly.Backend;
using Ovenly.Shell;

namespace Ovenly.Browse;

/// <summary>The shell as the backend client reaches it: forwards to the world's <see cref="dishwiseManager"/>.</summary>
public sealed class ShellBackendHooks(dishwiseManager manager) : IShellHooks
{
    public List<string> _categories => manager._categories;
    public List<int> _categoriesIDs => manager._categoriesIDs;
    public bool connectionerror => manager.connectionerror;
    public void addRecipes() => manager.addRecipes();
    public void addCookingTimes() => manager.addCookingTimes();
    public void addRecipeDetails() => manager.addRecipeDetails();
    public void addShoppingPage() => manager.addShoppingPage();
    public void RestartApp() => AppWorld.Restart();
}
