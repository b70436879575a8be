namespace Ovenly.Tests;

/// <summary>
/// The fixed <c>instance</c> fields are process-wide: any test that builds a world replaces them. Tests that
/// check which object a field names run in this collection, alone, after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PublishedInstances
{
    public const string Name = "published instances";
}
