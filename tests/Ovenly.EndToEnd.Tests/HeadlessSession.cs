using Avalonia.Headless;
using Ovenly.Tests.Recipe;

// Every [AvaloniaFact] runs on the one UI thread of this headless session.
[assembly: AvaloniaTestApplication(typeof(HeadlessApp<Ovenly.OvenlyApplication>))]

namespace Ovenly.Tests;

/// <summary>
/// The journeys taken in a headless window. They run one at a time on the session's UI thread anyway; as one
/// collection they hold one of the runner's parallel slots, and the tests that drive desktop processes of
/// their own take the others from the start instead of queueing behind journeys that wait for that thread.
/// The recipe journeys share one reference backend whose catalogue they only read.
/// </summary>
[CollectionDefinition(Name)]
public sealed class HeadlessUi : ICollectionFixture<RecipeServer>
{
    public const string Name = "headless UI";
}
