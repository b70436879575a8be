namespace Ovenly.Recipe;

/// <summary>
/// Scales an ingredient quantity from the servings a recipe gives to the servings wanted, rounded to amounts a
/// cook can measure and the quantity display rules can write: grams, millilitres and anything from 10 up to
/// whole numbers; other amounts from 1 up to quarters (1 &amp; 1/4); smaller ones to eighths (1/8, 3/8), never
/// below 1/8. A quantity of 0 (salt to taste) stays 0, and the recipe's own servings give the quantity
/// unchanged, so an unscaled page and list read exactly as before.
/// </summary>
public static class ServingsScale
{
    /// <summary>The quantity of an ingredient for <paramref name="wanted"/> servings of a recipe for <paramref name="given"/>.</summary>
    public static float Value(float value, string? type, int given, int wanted)
    {
        if (given <= 0 || wanted == given || value == 0f) return value;
        var scaled = (double)value * wanted / given;
        var unit = (type ?? "").Trim().ToLowerInvariant();
        double rounded;
        if (unit is "g" or "ml" || scaled >= 10) rounded = Math.Max(1, Math.Round(scaled, MidpointRounding.AwayFromZero));
        else if (scaled >= 1) rounded = Math.Round(scaled * 4, MidpointRounding.AwayFromZero) / 4;
        else rounded = Math.Max(1, Math.Round(scaled * 8, MidpointRounding.AwayFromZero)) / 8;
        return (float)rounded;
    }
}
