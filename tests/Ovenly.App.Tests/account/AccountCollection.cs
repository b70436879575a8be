namespace Ovenly.Tests.Account;

/// <summary>
/// <c>AppWorld.Current</c>, <c>AppWorld.Restarted</c> (which the account world counts) and the controllers'
/// <c>instance</c> are process-wide: these tests run one at a time.
/// </summary>
[CollectionDefinition(nameof(AccountCollection), DisableParallelization = true)]
public sealed class AccountCollection;
