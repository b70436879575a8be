using Ovenly.Backend;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Store;

namespace Ovenly.Shopping;

/// <summary>The shell, as the shopping list sees it.</summary>
public interface IShoppingShell
{
    /// <summary>Names of the shop categories in the backend's order, ending with "Other".</summary>
    IReadOnlyList<string> ShopCategoryNames { get; }

    /// <summary>Ids of the shop categories, matching <see cref="ShopCategoryNames"/>.</summary>
    IReadOnlyList<int> ShopCategoryIds { get; }

    /// <summary>Starts the shop-category request, for the next rebuild.</summary>
    void RequestShopCategories();

    /// <summary>Fetches the list from the server and reopens the shopping page.</summary>
    void ReopenShopping();
}

/// <summary>What the shopping list works with: its table, the backend's shopping tasks, alerts, mail and the shell.</summary>
public sealed record ShoppingPanelLinks(
    dwLocalDatabase Store, dwDatabseManager Backend, IDialogs Dialogs, IMailComposer Mail, OvenlyConfig Config, IShoppingShell Shell);
