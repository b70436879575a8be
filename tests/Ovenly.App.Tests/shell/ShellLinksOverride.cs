/*
 * Sits between the app world and its own shell links so that a test can swap single calls for
 * fakes. The settable properties hold the replacements, and the explicit interface members choose
 * between replacement and `inner` at the moment of the call, so a replacement can be set or
 * cleared while the world runs. A replacement runs instead of the inner call, not in addition to
 * it. `getCategoroies`, `getCookingTimes`, `removeScanScreen`, `GetServerShoppingList` and
 * `InternetError` have no property and go straight to `inner`.
 */
using Ovenly.Shell;

namespace Ovenly.Tests.Shell;

/// <summary>
/// The world's own shell links, with any of them replaced by a test: each property left null passes the call on to
/// <see cref="Inner"/>.
/// </summary>
public sealed class ShellLinksOverride(IShellLinks inner) : IShellLinks
{
    /// <summary>The world's own links.</summary>
    public IShellLinks Inner => inner;

    public Action<dishwisePanel>? GetCurrentDate { get; set; }
    public ILocalUserQueries? localUserQueries { get; set; }
    public Action<string>? ShowVerify { get; set; }
    public Func<string>? dynamicLinkRecipeName { get; set; }
    public Action? LoadDynamicLinkRecipe { get; set; }
    public Action? SetAppOpened { get; set; }
    public Action<string, bool, string>? getRecipeDetails { get; set; }
    public Action<string>? removeQRScanner { get; set; }
    public Action? HideShoppingSync { get; set; }

    /// <summary>
    /// Explicit implementation lets the interface method and the property share a name: the bare
    /// name in the body reads the delegate, while code holding an `IShellLinks` reaches this
    /// method.
    /// </summary>
    void IShellLinks.GetCurrentDate(dishwisePanel panel) => (GetCurrentDate ?? inner.GetCurrentDate)(panel);
    void IShellLinks.getCategoroies(bool loadrecipes) => inner.getCategoroies(loadrecipes);
    void IShellLinks.getCookingTimes() => inner.getCookingTimes();
    ILocalUserQueries IShellLinks.localUserQueries => localUserQueries ?? inner.localUserQueries;
    void IShellLinks.ShowVerify(string email) => (ShowVerify ?? inner.ShowVerify)(email);
    string IShellLinks.dynamicLinkRecipeName() => (dynamicLinkRecipeName ?? inner.dynamicLinkRecipeName)();
    void IShellLinks.LoadDynamicLinkRecipe() => (LoadDynamicLinkRecipe ?? inner.LoadDynamicLinkRecipe)();
    void IShellLinks.SetAppOpened() => (SetAppOpened ?? inner.SetAppOpened)();
    void IShellLinks.getRecipeDetails(string name, bool loadPage, string addtolinked) =>
        (getRecipeDetails ?? inner.getRecipeDetails)(name, loadPage, addtolinked);
    void IShellLinks.removeQRScanner(string text) => (removeQRScanner ?? inner.removeQRScanner)(text);
    void IShellLinks.removeScanScreen() => inner.removeScanScreen();
    void IShellLinks.HideShoppingSync() => (HideShoppingSync ?? inner.HideShoppingSync)();
    Task IShellLinks.GetServerShoppingList(CancellationToken ct) => inner.GetServerShoppingList(ct);
    void IShellLinks.InternetError() => inner.InternetError();
}
