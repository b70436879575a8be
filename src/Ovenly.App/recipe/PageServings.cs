namespace Ovenly.Recipe;

/// <summary>
/// The servings the recipe page is scaled to. After every set-up the page shows the recipe as given; choosing
/// other servings rewrites every quantity on the page through the page's own quantity display rules (fractions,
/// kilograms and litres), the serves line ("Serves 6") and the quantities the shopping-list button adds, which
/// are the ingredients' <see cref="recipeingredient.value"/>. Back at the recipe's own servings the page reads
/// exactly as it was set up. A serves text without a number offers no scaling.
/// </summary>
public sealed class PageServings(dwPanelRecipeDetails page)
{
    private readonly List<float> _values = [];
    private readonly List<string> _showplurals = [];
    private string _serves = "";

    /// <summary>The recipe's own servings; null when its serves text has no number.</summary>
    public int? Given { get; private set; }

    /// <summary>The servings the page shows; equal to <see cref="Given"/> until the cook chooses others.</summary>
    public int Wanted { get; private set; }

    /// <summary>True while the page shows other servings than the recipe's own.</summary>
    public bool IsScaled => Given is { } g && Wanted != g;

    /// <summary>Raised when the servings or the recipe change.</summary>
    public event Action? Changed;

    /// <summary>Takes the page as just set up: its serves text and quantities are the recipe's own.</summary>
    public void Reset()
    {
        _serves = page._serves.Text ?? "";
        Given = RecipeServes.Given(_serves);
        Wanted = Given ?? 0;
        _values.Clear();
        _values.AddRange(page.recipeingredients.Select(e => e.value));
        _showplurals.Clear();
        _showplurals.AddRange(page.recipeingredients.Select(e => e.showplural));
        Changed?.Invoke();
    }

    /// <summary>One step more servings.</summary>
    public void More()
    {
        if (Given is { } g) Set(Wanted + RecipeServes.Step(g));
    }

    /// <summary>One step fewer servings, never fewer than one.</summary>
    public void Fewer()
    {
        if (Given is { } g) Set(Math.Max(1, Wanted - RecipeServes.Step(g)));
    }

    /// <summary>Scales the page to <paramref name="wanted"/> servings (at least one).</summary>
    public void Set(int wanted)
    {
        if (Given is not { } given) return;
        wanted = Math.Max(1, wanted);
        if (wanted == Wanted) return;
        Wanted = wanted;
        var rows = page._ingredients;
        var lines = page.recipeingredients;
        for (var j = 0; j < lines.Count && j < _values.Count; j++)
        {
            var e = lines[j];
            var value = ServingsScale.Value(_values[j], e.type, given, wanted);
            var quantity = IngredientQuantity.ForIngredient(value, e.type, e.givenshowname);
            e.value = value;
            e.valuesDisplay = quantity.ValuesDisplay;
            e.showname = quantity.ShowName;
            e.showplural = ShowPlural(_showplurals[j], e.type, _values[j], value);
            if (j >= rows.Count) continue;
            rows[j].MinHeight = 0;
            rows[j].Text = IngredientRowText.Compose(page.bullet, e.valuesDisplay, e.value, e.plural, e.showname, e.showplural);
        }
        page._serves.Text = RecipeServes.For(_serves, wanted);
        page.LayoutRows();
        Changed?.Invoke();
    }

    /// <summary>
    /// The plural display name for a scaled quantity. The record's plural fits its own quantity: with the unit
    /// (" g cream cheese") below 1000 g or ml, without it ("cream cheese") for the kilogram and litre form, which
    /// writes its own unit. Scaling across 1000 moves the unit in or out.
    /// </summary>
    public static string ShowPlural(string given, string? type, float givenValue, float value)
    {
        var unit = (type ?? "").Trim();
        var wasLarge = IsLargeForm(givenValue, unit);
        var isLarge = IsLargeForm(value, unit);
        if (wasLarge == isLarge) return given;
        var prefix = " " + unit + " ";
        if (wasLarge) return prefix + given;
        return given.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? given[prefix.Length..] : given.TrimStart();
    }

    /// <summary>True when the page writes <paramref name="value"/> in kilograms or litres (a whole 1000 g or ml and more).</summary>
    private static bool IsLargeForm(float value, string unit)
    {
        var u = unit.ToLowerInvariant();
        return (u == "g" || u == "ml") && value >= 1000f && value == MathF.Round(value);
    }
}
