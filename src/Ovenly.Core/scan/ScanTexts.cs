namespace Ovenly.Scan;

/// <summary>The scan screen's own texts, exactly as the app writes them.</summary>
public static class ScanTexts
{
    /// <summary>Shown while a full comparison is in flight.</summary>
    public const string Scanning = "SCANNING";

    /// <summary>Shown after a failed upload.</summary>
    public const string UploadFailed = "FAILED TO SCAN IMAGE. PLEASE TRY AGAIN.";

    /// <summary>Title of every combined list.</summary>
    public const string Combined = "COMBINED REUSLT\n";

    /// <summary>Accurate verdict after a stage with the average hash, or after the last stage.</summary>
    public const string AfterAllScans = "RESULT AFTER ALL SCANS\n";

    /// <summary>Accurate verdict when a recipe leads clearly after the difference and perceptual stage.</summary>
    public const string ClearLeaderDP = "CLEAR LEADER AFTER D AND P SCAN REUSLTS\n";

    /// <summary>Not-accurate verdict of a clear leader.</summary>
    public const string NotAccurateLeader =
        "NOT AN ACCURATE RESULT FROM SCAN.\nTRY TAKING ANOTHE SCAN FROM A SLIGHTLY DIFFERENT AREA OF THE IMAGE\nWE THINK IT MAY BE\n";

    /// <summary>Not-accurate verdict after the last stage without a clear leader.</summary>
    public const string NotAccurateLast =
        "NOT AN ACCURATE RESULT FROM SCAN.\nTRY TAKING ANOTHE SCAN FROM A SLIGHTLY DIFFERNT AREA OF THE IMAGE\nWE THINK IT MAY BE\n";

    /// <summary>
    /// Shown when the widening has asked for every possible distance and still nothing matched, or when a
    /// verdict is due but every candidate dropped out: there is no recipe to name.
    /// </summary>
    public const string NoMatch =
        "NO RECIPE PICTURE MATCHED THE SCAN.\nTRY TAKING ANOTHER SCAN WITH THE WHOLE PICTURE IN THE SQUARE\n";
}
