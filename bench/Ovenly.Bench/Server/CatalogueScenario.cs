namespace Ovenly.Bench.Server;

/// <summary>
/// One measured request of the catalogue benchmark: the script and form fields the app sends, and the same
/// question asked of the store directly (no HTTP, no JSON) to show where the time goes.
/// </summary>
public sealed record CatalogueScenario(string Title, string Script, (string Name, string Value)[] Form, Func<int> StoreCall);
