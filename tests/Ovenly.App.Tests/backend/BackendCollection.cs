namespace Ovenly.Tests.Backend;

/// <summary>
/// The main loop's <c>Current</c> is process-wide, so tests that start tasks run one at a time rather than
/// beside other tests' loops.
/// </summary>
[CollectionDefinition(nameof(BackendCollection), DisableParallelization = true)]
public sealed class BackendCollection;
