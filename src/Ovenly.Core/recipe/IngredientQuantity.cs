using System.Globalization;

namespace Ovenly.Recipe;

/// <summary>
/// How the recipe page writes an ingredient's quantity: whole numbers as they are, gram and millilitre amounts
/// of 1000 or more as kilograms and litres, everything else as a whole part and a fraction over a divisor of 100.
/// </summary>
/// <remarks>
/// All arithmetic is deliberately single precision, remainders included: the fraction search relies on it
/// (0.6 × 100 is not exactly 60 as a float, so 0.6 stays 60/100, while 0.2 becomes 1/5). Every intermediate
/// value is stored in a <see cref="float"/> local so that no wider intermediate precision can creep in.
/// Numbers use the given format provider's decimal separator (the current culture by default).
/// </remarks>
public static class IngredientQuantity
{
    /// <summary>The general number form: at most 7 significant digits, no trailing zeros, no grouping.</summary>
    private const string General = "G7";

    /// <summary>
    /// The quantity text of one ingredient and its possibly shortened singular display name.
    /// </summary>
    /// <param name="value">The quantity.</param>
    /// <param name="type">The unit as the record gives it; compared trimmed and in lower case.</param>
    /// <param name="showname">The display name for one; it starts with a space, the unit and a space, which
    /// the kilogram and litre forms drop.</param>
    /// <param name="format">Number formatting; the current culture when null.</param>
    public static QuantityDisplay ForIngredient(float value, string? type, string? showname, IFormatProvider? format = null)
    {
        format ??= CultureInfo.CurrentCulture;
        showname ??= "";

        if (value == 0f)
        {
            return new QuantityDisplay("", showname);
        }

        float r = NearestWhole(value);
        float ratio = value / r;
        if (ratio != 1f)
        {
            return new QuantityDisplay(GetValueToDisplay(r, value, format), showname);
        }

        string unit = (type ?? "").Trim().ToLowerInvariant();
        if ((unit == "ml" || unit == "g") && value >= 1000f)
        {
            return new QuantityDisplay(LargeForm(value, unit, format), ShortenShowName(showname));
        }

        return new QuantityDisplay(value.ToString(General, format), showname);
    }

    /// <summary>
    /// The fraction form of <paramref name="vl"/>: "n/d", "w" or "w &amp; n/d", where d divides 100.
    /// </summary>
    /// <param name="newv"><paramref name="vl"/> taken to the nearest whole number, halves to even.</param>
    /// <param name="vl">The quantity.</param>
    /// <param name="format">Number formatting; the current culture when null.</param>
    public static string GetValueToDisplay(float newv, float vl, IFormatProvider? format = null)
    {
        format ??= CultureInfo.CurrentCulture;

        float w = newv;
        if (w > vl)
        {
            w -= 1f;
        }

        float fraction = vl - w;
        float n = fraction * 100f;
        float d = 100f;

        if (n > 1f)
        {
            // n is at most 150 here (vl lies within 1.5 of w), so the walk down in steps of 1 ends.
            for (float b = n; b > 1f; b -= 1f)
            {
                float nRemainder = n % b;
                float dRemainder = 100f % b;
                if (nRemainder == 0f && dRemainder == 0f)
                {
                    n /= b;
                    d /= b;
                    break;
                }
            }
        }

        if (w <= 0f)
        {
            return n.ToString(General, format) + "/" + d.ToString(General, format);
        }

        if (n == 0f)
        {
            return w.ToString(General, format);
        }

        return w.ToString(General, format) + " & " + n.ToString(General, format) + "/" + d.ToString(General, format);
    }

    /// <summary>The nearest whole number, a value exactly halfway going to the even one (2.5 gives 2).</summary>
    public static float NearestWhole(float value) => MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>"1 kg ", "1.5 litres ", "1.00 kg ": a whole gram or millilitre amount of 1000 or more.</summary>
    private static string LargeForm(float value, string unit, IFormatProvider format)
    {
        float d = value / 1000f;
        int wholePart = (int)MathF.Floor(d);
        float fractionPart = d - wholePart;
        double f = Math.Round((double)fractionPart, 3, MidpointRounding.ToEven);

        string number;
        if (f == 0d)
        {
            number = ((long)d).ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            number = f.ToString(General, format).Length == 3
                ? d.ToString("f1", format)
                : d.ToString("f2", format);
        }

        string unitWord = unit == "g" ? " kg" : " litre";
        string ending = value > 1000f && unitWord != " kg" ? "s " : " ";
        return number + unitWord + ending;
    }

    /// <summary>
    /// Drops the leading space, unit and space of the display name (" g flour" gives "flour"). A name shorter
    /// than three characters becomes empty rather than failing the whole page.
    /// </summary>
    private static string ShortenShowName(string showname) =>
        showname.Length <= 3 ? "" : showname[3..].Trim();
}
