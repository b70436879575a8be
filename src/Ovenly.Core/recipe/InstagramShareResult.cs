namespace Ovenly.Recipe;

/// <summary>How an Instagram post ended, as the social-sharing component reports it.</summary>
public enum InstagramShareResult
{
    /// <summary>The post was made.</summary>
    Posted,

    /// <summary>Instagram is not installed.</summary>
    NotInstalled,

    /// <summary>The user cancelled.</summary>
    Cancelled,

    /// <summary>The system version is too old.</summary>
    SystemVersionError,

    /// <summary>Something else failed.</summary>
    InternalError,
}
