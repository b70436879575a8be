namespace Ovenly.Backend;

/// <summary>One cooking-time group.</summary>
public sealed class cookingTimeMap
{
    /// <summary>Group id, sent back as "id" to "/getRecipesByTime.php"; the built-in picture is number id − 2.</summary>
    public int id { get; set; }

    /// <summary>The group's caption.</summary>
    public string title { get; set; } = "";
}
