using System.Globalization;

namespace Ovenly.Scan;

/// <summary>The small rules of the page matching that need no state: names, limits, paths, number texts.</summary>
public static class ScanMatching
{
    /// <summary>The resting value of the widening state.</summary>
    public const int RestingMaxHammer = 11;

    /// <summary>A distance standing for a hash kind a first pass has not measured.</summary>
    public const int Placeholder = 64;

    /// <summary>The largest distance a later full pass accepts for a thumbnail that is not yet a candidate.</summary>
    public const int LaterPassNewCandidateLimit = 17;

    /// <summary>A gap between the leader and the next recipe at most this large means no clear leader.</summary>
    public const float NoClearLeaderGap = 4;

    /// <summary>A best combined value at most this large gives an accurate verdict.</summary>
    public const float AccurateBest = 38;

    /// <summary>
    /// The largest Hamming distance an 8×8 hash can have. Once a request has asked for this much, a wider one
    /// can find nothing new, so widening stops there.
    /// </summary>
    public const int HashBits = 64;

    /// <summary>
    /// The maximum distance posted to <paramref name="script"/>: at rest 15 for the perceptual script and 19 for
    /// any other; once widened, the widened value whatever the script.
    /// </summary>
    public static int GetMaxHammer(int increaseMaxHammer, string script)
    {
        if (increaseMaxHammer == RestingMaxHammer)
            return script == ScanHashKind.Perceptual.Script ? 15 : 19;
        return increaseMaxHammer;
    }

    /// <summary>
    /// The recipe a thumbnail shows: its name without the extension, less a last word containing "0x"
    /// ("Lemon Tart 0x1F.jpg" and "Lemon Tart.jpg" both give "Lemon Tart").
    /// </summary>
    public static string GetRecipeName(string name)
    {
        var bare = WithoutExtension(name);
        var pieces = bare.Split(' ');
        if (!pieces[^1].Contains("0x", StringComparison.Ordinal))
            return bare.Trim();
        var joined = new System.Text.StringBuilder();
        for (var i = 0; i < pieces.Length - 1; i++)
            joined.Append(pieces[i]).Append(' ');
        return joined.ToString().Trim();
    }

    /// <summary>The file name without its last extension ("a.b.jpg" gives "a.b"; no dot keeps it whole).</summary>
    public static string WithoutExtension(string name)
    {
        var dot = name.LastIndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    /// <summary>
    /// The relative path a refine pass posts for a thumbnail:
    /// "../images/recipes/hash/8x8_dhash/Lemon Tart 0x1/Lemon Tart 0x1.jpg".
    /// </summary>
    public static string ThumbnailPath(string hashFolder, string name) =>
        "../images/recipes/hash/" + hashFolder + "/" + WithoutExtension(name) + "/" + name;

    /// <summary>A combined value written as a whole number, the same in every culture.</summary>
    public static string Whole(float value) =>
        MathF.Round(value).ToString("0", CultureInfo.InvariantCulture);
}
