namespace Ovenly.Server.Scan;

/// <summary>The three hash kinds; each has its comparison script and hash folder.</summary>
public enum HashKind
{
    /// <summary>8×8 average hash ("compare_a_wip.php", "8x8_ahash").</summary>
    Average,

    /// <summary>Perceptual DCT hash ("compare_p_wip.php", "8x8_phash").</summary>
    Perceptual,

    /// <summary>Difference hash ("compare_d_wip.php", "8x8_dhash").</summary>
    Difference,
}
