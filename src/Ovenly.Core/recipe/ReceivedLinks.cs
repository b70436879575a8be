using Ovenly.Backend;

namespace Ovenly.Recipe;

/// <summary>
/// Received deep links: the recipe key a link carries is kept in the account controller's
/// <c>dynamicLinkRecipeName</c> and opened at once when start-up has finished and a user is in, else by the
/// splash screen or when the user is let in.
/// </summary>
public sealed class ReceivedLinks(IAccountHooks account, Action<string> openRecipeById)
{
    private readonly System.Text.StringBuilder _debug = new();

    /// <summary>Start-up has finished (set by the splash screen); until then received links wait.</summary>
    public bool appOpened { get; set; }

    /// <summary>
    /// Whether a user is in the app to see a recipe now; while the sign-in or verification screens cover it, a
    /// received link waits and is opened once the user is let in.
    /// </summary>
    public Func<bool> UserIn { get; init; } = () => true;

    /// <summary>The trace of received links, one line per step.</summary>
    public string _debugtxt => _debug.ToString();

    /// <summary>
    /// The target address of a link handed to the app: for "ovenly://open?link=X" the unescaped X, else the
    /// address itself (the website recipe page's address).
    /// </summary>
    public static string TargetOf(string link)
    {
        const string AppLink = "ovenly://open?link=";
        return link.StartsWith(AppLink, StringComparison.OrdinalIgnoreCase) ? Uri.UnescapeDataString(link[AppLink.Length..]) : link;
    }

    /// <summary>Handles a received link's target address.</summary>
    public void OnDynamicLink(string link)
    {
        string query = RecipeDeepLink.QueryPart(link);
        _debug.AppendLine("OnDynamicLink").AppendLine(query);
        if (RecipeDeepLink.ReceivedKey(link) is { } key)
        {
            account.dynamicLinkRecipeName = key;
            _debug.AppendLine(key);
        }
        if (appOpened && account.dynamicLinkRecipeName.Length > 0 && UserIn())
        {
            string pending = account.dynamicLinkRecipeName;
            account.dynamicLinkRecipeName = "";
            openRecipeById(pending);
        }
    }
}
