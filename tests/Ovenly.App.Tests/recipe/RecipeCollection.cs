namespace Ovenly.Tests.Recipe;

/// <summary>The app world's controllers and main loop are process-wide: these tests run one at a time, on one server.</summary>
[CollectionDefinition(nameof(RecipeCollection), DisableParallelization = true)]
public sealed class RecipeCollection : ICollectionFixture<RecipeServer>;
