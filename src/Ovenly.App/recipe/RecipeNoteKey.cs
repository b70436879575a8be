using Ovenly.Account;
using Ovenly.Shell;
using Ovenly.Store;

namespace Ovenly.Recipe;

/// <summary>
/// Notes are kept in the preferences under the recipe's name. A name that is one of the app's own preference
/// keys would read or overwrite that setting (the stored e-mail address, the onboarding flag), so such a name
/// keeps no note.
/// </summary>
public static class RecipeNoteKey
{
    /// <summary>The app's own preference keys.</summary>
    public static readonly IReadOnlySet<string> Reserved = new HashSet<string>(StringComparer.Ordinal)
    {
        dishwiseManager.ViewedOnboardingKey, dwLocalDatabase.CreateServerShoppingKey, firebaseManager.JustSignedUpKey,
        firebaseManager.EmailKey, firebaseManager.SecretKey, IdentityToolkitClient.SessionKey,
        "dw_loadedrecipe", "dw_firebaseregistered",
    };

    /// <summary>True when a note of recipe <paramref name="recipeName"/> may be stored under its name.</summary>
    public static bool CanKeep(string? recipeName) => !string.IsNullOrEmpty(recipeName) && !Reserved.Contains(recipeName);
}
