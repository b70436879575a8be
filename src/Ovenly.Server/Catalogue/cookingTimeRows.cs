namespace Ovenly.Server.Catalogue;

/// <summary>Answer of "/getCookingTimes.php".</summary>
public sealed class cookingTimeRows
{
    /// <summary>The cooking-time groups, ids 2 upwards.</summary>
    public List<cookingTimeMap> categories { get; init; } = [];
}
