namespace Ovenly.Recipe;

/// <summary>The steps of a method, as the recipe page lays them out: its paragraphs, empty ones left out.</summary>
public static class MethodSteps
{
    /// <summary>The paragraphs of <paramref name="method"/> (text between blank lines), trimmed, empty ones dropped.</summary>
    public static IReadOnlyList<string> Split(string? method) =>
        (method ?? "").Replace("\r\n", "\n", StringComparison.Ordinal)
            .Split("\n\n", StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
}
