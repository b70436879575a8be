namespace Ovenly.Backend;

/// <summary>
/// Where the backend client's answers go: the parts of the app it fills or tells. The composition root supplies
/// every one; the client has no stand-ins of its own, so a part left out does not compile.
/// </summary>
public interface IBackendLinks
{
    /// <summary>The shell: shop category list, picture error flag, panel openers.</summary>
    IShellHooks Shell { get; }

    /// <summary>The recipe categories panel.</summary>
    ICategoryCells Categories { get; }

    /// <summary>The recipe list panel.</summary>
    IRecipeList Recipes { get; }

    /// <summary>The cooking-time groups panel.</summary>
    ICookingTimeList CookingTimes { get; }

    /// <summary>The recipe page.</summary>
    IRecipePage RecipePage { get; }

    /// <summary>The local store.</summary>
    ILocalStore Store { get; }

    /// <summary>The account controller.</summary>
    IAccountHooks Account { get; }

    /// <summary>The sign-in screens.</summary>
    ILoginScreens Login { get; }

    /// <summary>The survey panel.</summary>
    ISurveyForm Survey { get; }
}
