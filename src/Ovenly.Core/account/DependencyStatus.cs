namespace Ovenly.Account;

/// <summary>Outcome of the identity service's start-up check.</summary>
public enum DependencyStatus
{
    /// <summary>The service can be used.</summary>
    Available,

    /// <summary>The service is not configured (no usable address) for this run.</summary>
    UnavailableInvalid,

    /// <summary>Any other reason the service cannot be used.</summary>
    UnavailableOther,
}
