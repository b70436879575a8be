namespace Ovenly.Tests.Account;

/// <summary>The main loop's <c>Current</c> and the controllers' <c>instance</c> are process-wide: these tests run one at a time.</summary>
[CollectionDefinition(nameof(AccountCollection), DisableParallelization = true)]
public sealed class AccountCollection;
