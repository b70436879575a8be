namespace Ovenly.Server.Users;

/// <summary>Answer of "/getSurvey.php": the user's survey answers (ratings 0 = not rated, else 1 to 5).</summary>
public sealed class surveyMap
{
    /// <summary>The user's id.</summary>
    public string userid { get; init; } = "";
    /// <summary>Free comment.</summary>
    public string comment { get; init; } = "";
    /// <summary>Rating of the recipes.</summary>
    public int recipes { get; init; }
    /// <summary>Rating of the shopping list.</summary>
    public int shoppinglist { get; init; }
    /// <summary>Rating of the ease of use.</summary>
    public int easeofuse { get; init; }
    /// <summary>Rating of the layout.</summary>
    public int layout { get; init; }
    /// <summary>Rating of the price.</summary>
    public int price { get; init; }
}
