namespace Ovenly.Shell;

/// <summary>What the splash screen chose to show first.</summary>
public enum SplashDecision
{
    /// <summary>A verified user with no pending link: the recipe categories.</summary>
    Categories,

    /// <summary>A verified user with a pending deep link: the shared recipe.</summary>
    SharedRecipe,

    /// <summary>An unverified user: the verification screen.</summary>
    Verify,

    /// <summary>No single user on the device: the login overlay on its sign-up form.</summary>
    Login,
}
