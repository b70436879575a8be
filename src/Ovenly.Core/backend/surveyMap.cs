namespace Ovenly.Backend;

/// <summary>Answer of "/getSurvey.php": the user's stored survey answers.</summary>
public sealed class surveyMap
{
    /// <summary>The user's id (not read by the app).</summary>
    public string userid { get; set; } = "";

    /// <summary>The free comment.</summary>
    public string comment { get; set; } = "";

    /// <summary>Star rating of the recipes; 0: not rated.</summary>
    public int recipes { get; set; }

    /// <summary>Star rating of the shopping list; 0: not rated.</summary>
    public int shoppinglist { get; set; }

    /// <summary>Star rating of the ease of use; 0: not rated.</summary>
    public int easeofuse { get; set; }

    /// <summary>Star rating of the layout; 0: not rated.</summary>
    public int layout { get; set; }

    /// <summary>Star rating of the price; 0: not rated.</summary>
    public int price { get; set; }
}
