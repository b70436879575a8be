namespace Ovenly.Server.Seed;

/// <summary>
/// The display names of an ingredient line. The recipe page writes the quantity text and then the display
/// name with nothing in between, so a name starts with a space, then the unit and a space where there is a
/// unit (" g rice flour", " tsp salt"), or with the space alone (" egg"). For 1000 g or ml and more the page
/// writes "1.5 kg " itself and uses the plural display name, so there the plural carries neither unit nor space.
/// </summary>
public static class DisplayNames
{
    /// <summary>The display name for one (or for none: the page then trims the leading space).</summary>
    public static string ShowName(string unit, string name, string note) =>
        " " + (unit.Length > 0 ? unit + " " : "") + name + Note(note);

    /// <summary>The display name for several; <paramref name="unitPlural"/> is the unit word for several ("tins").</summary>
    public static string ShowPlural(double value, string unit, string unitPlural, string plural, string note) =>
        IsLargeForm(value, unit)
            ? plural + Note(note)
            : " " + (unitPlural.Length > 0 ? unitPlural + " " : "") + plural + Note(note);

    /// <summary>Whether the page shows this amount in kilograms or litres: a whole number of at least 1000 g or ml.</summary>
    public static bool IsLargeForm(double value, string unit)
    {
        var u = unit.Trim().ToLowerInvariant();
        return (u == "g" || u == "ml") && value >= 1000 && value == Math.Floor(value);
    }

    private static string Note(string note) => note.Length > 0 ? ", " + note : "";
}
