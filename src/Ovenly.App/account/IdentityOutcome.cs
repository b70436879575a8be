namespace Ovenly.Account;

/// <summary>How an identity operation ended.</summary>
public enum IdentityOutcome
{
    /// <summary>It was called off; nothing is reported.</summary>
    Cancelled,

    /// <summary>It failed with one or more errors.</summary>
    Failed,

    /// <summary>It did what was asked.</summary>
    Succeeded,
}
