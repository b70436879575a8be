namespace Ovenly.Backend;

/// <summary>Answer of "/getCookingTimes.php": the cooking-time groups.</summary>
public sealed class cookingTimeRows
{
    /// <summary>The groups; null when the answer has none.</summary>
    public List<cookingTimeMap?>? categories { get; set; }
}
