namespace Ovenly.Shopping;

/// <summary>
/// The shop category of a heading: its id from the shell's category list, and its caption.
/// </summary>
public static class ShoppingCategoryLookup
{
    /// <summary>
    /// The id at the position of the first name equal to <paramref name="category"/> (case-sensitive); 0 when no
    /// name matches or the id list is shorter than the name list at that position (the names were rebuilt from
    /// the device and have no ids).
    /// </summary>
    public static int IdFor(IReadOnlyList<string> names, IReadOnlyList<int> ids, string category)
    {
        for (int k = 0; k < names.Count; k++)
        {
            if (string.Equals(names[k], category, StringComparison.Ordinal))
            {
                return k < ids.Count ? ids[k] : 0;
            }
        }

        return 0;
    }

    /// <summary>The heading's caption: the category name in capitals.</summary>
    public static string Caption(string category) => (category ?? "").ToUpperInvariant();

    /// <summary>
    /// The index of the first heading whose caption equals <paramref name="selected"/>, both in lower case; -1 when
    /// none does. The entry form files a typed-in item under that heading.
    /// </summary>
    public static int FindHeading(IReadOnlyList<string> captions, string selected)
    {
        string wanted = (selected ?? "").ToLowerInvariant();
        for (int k = 0; k < captions.Count; k++)
        {
            if ((captions[k] ?? "").ToLowerInvariant() == wanted)
            {
                return k;
            }
        }

        return -1;
    }

    /// <summary>
    /// The item number of a typed-in item: the bitwise complement of its table id (minus one minus the id), so it
    /// is negative and never meets the backend's item numbers.
    /// </summary>
    public static int TypedItemNumber(int id) => ~id;
}
