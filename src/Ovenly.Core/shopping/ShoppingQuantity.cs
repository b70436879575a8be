using System.Globalization;

namespace Ovenly.Shopping;

/// <summary>
/// The compact quantity text of a shopping row: metric amounts of 1000 or more in litres or kilograms with up to
/// two decimals, every other amount as the next whole number at or above it, never a fraction. Amounts in
/// different units stay apart on the row ("50 g + 1 tbsp cornflour"): a sum across units would be a wrong figure.
/// </summary>
/// <remarks>
/// A row stands for one or more table rows of the same item; its parallel lists hold one entry per table row,
/// in the order they were absorbed. The sum is single precision, added in list order.
/// </remarks>
public static class ShoppingQuantity
{
    /// <summary>
    /// The row's text: the quantity, the unit and the name ("1.25 kg flour", "2 eggs", "1 tsp salt", "50 g + 1 tbsp
    /// cornflour"), or the name alone when the sum or any single quantity is 0.
    /// </summary>
    /// <param name="values">Each table row's quantity.</param>
    /// <param name="names">Each table row's name.</param>
    /// <param name="plurals">Each table row's plural name; empty when there is none.</param>
    /// <param name="types">Each table row's unit as stored.</param>
    /// <param name="format">Number formatting; the current culture when null.</param>
    /// <returns>The text; empty for a row with no entries.</returns>
    public static string Text(IReadOnlyList<float> values, IReadOnlyList<string> names, IReadOnlyList<string> plurals, IReadOnlyList<string> types, IFormatProvider? format = null)
    {
        format ??= CultureInfo.CurrentCulture;
        if (values.Count == 0 || names.Count == 0)
        {
            return "";
        }

        float sum = 0f;
        int z = 0;
        bool anyZero = false;
        for (int k = 0; k < values.Count; k++)
        {
            sum += values[k];
            if (values[k] == 0f)
            {
                z = k;
                anyZero = true;
            }
        }

        if (sum == 0f || anyZero)
        {
            return At(names, z);
        }

        // Amounts in different units are never added into one figure: each unit keeps its own sum, in the
        // order the units first appear ("50 g + 1 tbsp cornflour").
        var groups = new List<(string Key, List<float> Values, List<string> Types)>();
        for (int k = 0; k < values.Count; k++)
        {
            string type = At(types, k);
            string key = type.Trim().ToLowerInvariant();
            int at = groups.FindIndex(g => g.Key == key);
            if (at < 0)
            {
                groups.Add((key, [], []));
                at = groups.Count - 1;
            }
            groups[at].Values.Add(values[k]);
            groups[at].Types.Add(type);
        }

        var parts = groups.Select(g => Amount(g.Values, g.Types, format)).ToList();
        string plural = At(plurals, 0);
        string name = parts.Any(p => p.TakesPlural) && plural.Length > 0 ? plural : names[0];
        return string.Join(" + ", parts.Select(p => p.Text)) + " " + name;
    }

    /// <summary>
    /// The amount of entries in one unit: "1.25 kg", "2", "3 tbsp"; and whether the name beside it takes its
    /// plural (more than one, not converted).
    /// </summary>
    private static (string Text, bool TakesPlural) Amount(IReadOnlyList<float> values, IReadOnlyList<string> types, IFormatProvider format)
    {
        float sum = 0f;
        foreach (var value in values)
        {
            sum += value;
        }

        string? largeUnit = null;
        foreach (var type in types)
        {
            string unit = (type ?? "").Trim().ToLowerInvariant();
            if (unit == "ml" || unit == "g")
            {
                largeUnit = unit == "ml" ? "litre" : "kg";
                break;
            }
        }

        bool converted = false;
        if (largeUnit is not null && sum >= 1000f)
        {
            sum /= 1000f;
            converted = true;
        }

        bool takesPlural = sum > 1f && !converted;
        string whole = ((long)MathF.Ceiling(sum)).ToString(CultureInfo.InvariantCulture);
        string firstType = At(types, 0);

        if (firstType.Length == 0)
        {
            return (whole, takesPlural);
        }

        if (converted)
        {
            string unitWord = sum > 1f && largeUnit != "kg" ? largeUnit + "s" : largeUnit!;
            float fractionPart = sum - MathF.Floor(sum);
            double frac = Math.Round((double)fractionPart, 3, MidpointRounding.ToEven);
            string number;
            if (frac == 0d)
            {
                number = ((long)sum).ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                number = frac.ToString(format).Length == 3
                    ? sum.ToString("f1", format)
                    : sum.ToString("f2", format);
            }

            return (number + " " + unitWord, takesPlural);
        }

        return (whole + " " + firstType, takesPlural);
    }

    private static string At(IReadOnlyList<string> list, int index) => index < list.Count ? list[index] ?? "" : "";
}
