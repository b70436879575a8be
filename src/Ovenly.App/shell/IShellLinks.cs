namespace Ovenly.Shell;

/// <summary>
/// What the shell asks of the other parts of the app: the backend's requests it starts, the local user and the
/// pending deep link the splash decides on, the screens over the panels it closes. The composition root supplies
/// it whole (<see cref="WorldLinks"/>).
/// </summary>
public interface IShellLinks
{
    /// <summary>Starts the verification-state check, as a task owned by the panel being shown.</summary>
    void GetCurrentDate(dishwisePanel panel);

    /// <summary>Starts the shop-category request; the argument is <c>loadrecipes</c>.</summary>
    void getCategoroies(bool loadrecipes);

    /// <summary>Starts the cooking-time groups request, whose answer opens and fills panel 5.</summary>
    void getCookingTimes();

    /// <summary>The local user queries the splash decision asks.</summary>
    ILocalUserQueries localUserQueries { get; }

    /// <summary>Shows the e-mail verification screen for an address.</summary>
    void ShowVerify(string email);

    /// <summary>The pending deep-link recipe name ("" when none).</summary>
    string dynamicLinkRecipeName();

    /// <summary>Opens the recipe of the pending deep link.</summary>
    void LoadDynamicLinkRecipe();

    /// <summary>Start-up has finished: links received from now on open at once.</summary>
    void SetAppOpened();

    /// <summary>Starts the recipe fetch by name: recipe name, <c>loadPage</c>, name to add to the linked list.</summary>
    void getRecipeDetails(string name, bool loadPage, string addtolinked);

    /// <summary>Closes the QR reader; an empty text imports nothing.</summary>
    void removeQRScanner(string text);

    /// <summary>Closes the scan screen.</summary>
    void removeScanScreen();

    /// <summary>Hides the shopping sync indicator.</summary>
    void HideShoppingSync();

    /// <summary>The shopping-list fetch, run as a task of the shell; its answer opens the shopping page.</summary>
    Task GetServerShoppingList(CancellationToken ct);

    /// <summary>The "Connection Error" alert for no connection.</summary>
    void InternetError();
}
