namespace Ovenly.Scan;

/// <summary>
/// One of the three hash kinds the scan API compares by: its letter tag, comparison script, hash folder and
/// the title of a first pass. A pass or script name is matched to a kind by a substring test for the tag; the
/// order of the tests differs by step, so callers pass it.
/// </summary>
public sealed class ScanHashKind
{
    private ScanHashKind(char letter, string script, string hashFolder, string title)
    {
        Letter = letter;
        Tag = "_" + letter;
        Script = script;
        HashFolder = hashFolder;
        Title = title;
    }

    /// <summary>Average hash.</summary>
    public static ScanHashKind Average { get; } = new('a', "compare_a_wip.php", "8x8_ahash", "AVERAGE RESULTS\n");

    /// <summary>Perceptual (DCT) hash.</summary>
    public static ScanHashKind Perceptual { get; } = new('p', "compare_p_wip.php", "8x8_phash", "PERCEPTIVE RESULTS\n");

    /// <summary>Difference hash.</summary>
    public static ScanHashKind Difference { get; } = new('d', "compare_d_wip.php", "8x8_dhash", "DIFFERENCE RESULTS\n");

    /// <summary>'a', 'p' or 'd'.</summary>
    public char Letter { get; }

    /// <summary>"_a", "_p" or "_d".</summary>
    public string Tag { get; }

    /// <summary>The comparison script of this kind.</summary>
    public string Script { get; }

    /// <summary>The folder of this kind's stored hashes, used in refine paths.</summary>
    public string HashFolder { get; }

    /// <summary>The result text's title after a first pass of this kind.</summary>
    public string Title { get; }

    /// <summary>
    /// The first kind, in <paramref name="order"/> (letters such as "pad"), whose tag <paramref name="name"/>
    /// contains; null when it contains none.
    /// </summary>
    public static ScanHashKind? Find(string name, string order)
    {
        foreach (var letter in order)
        {
            var kind = ForLetter(letter);
            if (name.Contains(kind.Tag, StringComparison.Ordinal))
                return kind;
        }
        return null;
    }

    /// <summary>The kind of letter 'a', 'p' or 'd'.</summary>
    public static ScanHashKind ForLetter(char letter) => letter switch
    {
        'a' => Average,
        'p' => Perceptual,
        'd' => Difference,
        _ => throw new ArgumentOutOfRangeException(nameof(letter)),
    };

    /// <inheritdoc />
    public override string ToString() => Script;
}
