using System.Globalization;

namespace Ovenly.Shopping;

/// <summary>
/// The compact quantity text of a shopping row: metric amounts of 1000 or more in litres or kilograms with up to
/// two decimals, every other amount as the next whole number at or above it, never a fraction.
/// </summary>
/// <remarks>
/// A row stands for one or more table rows of the same item; its parallel lists hold one entry per table row,
/// in the order they were absorbed. The sum is single precision, added in list order.
/// </remarks>
public static class ShoppingQuantity
{
    /// <summary>
    /// The row's text: the quantity, the unit and the name ("1.25 kg flour", "2 eggs", "1 tsp salt"), or the
    /// name alone when the sum or any single quantity is 0.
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

        string name = names[0];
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

        string plural = At(plurals, 0);
        if (sum > 1f && !converted && plural.Length > 0)
        {
            name = plural;
        }

        string whole = ((long)MathF.Ceiling(sum)).ToString(CultureInfo.InvariantCulture);
        string firstType = At(types, 0);

        if (firstType.Length == 0)
        {
            return whole + " " + name;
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

            return number + " " + unitWord + " " + name;
        }

        return whole + " " + firstType + " " + name;
    }

    private static string At(IReadOnlyList<string> list, int index) => index < list.Count ? list[index] ?? "" : "";
}
