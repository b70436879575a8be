namespace Ovenly.Server.Scan;

/// <summary>Settings of the scan API: where the book's pictures and the uploaded photos live, and the limits.</summary>
public sealed class ScanOptions
{
    /// <summary>Folder of the book's full-size recipe pictures ("Lemon Tart.jpg"); empty = DataDir/images/recipes.</summary>
    public string BookPicturesDir { get; set; } = "";

    /// <summary>Folder the uploaded photos are stored in; empty = DataDir/scans.</summary>
    public string ScansDir { get; set; } = "";

    /// <summary>Largest accepted upload request, in bytes (a window capture at JPEG quality 75 is far below this).</summary>
    public long MaxUploadBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Largest accepted comparison request, in bytes (it carries at most a few thousand thumbnail paths).</summary>
    public long MaxCompareBytes { get; set; } = 1024 * 1024;

    /// <summary>Largest accepted width or height of an uploaded image, in pixels.</summary>
    public int MaxImageSide { get; set; } = 4096;

    /// <summary>Smallest accepted width or height of an uploaded image, in pixels.</summary>
    public int MinImageSide { get; set; } = 64;

    /// <summary>Largest accepted number of pixels of an uploaded image.</summary>
    public long MaxImagePixels { get; set; } = 16L * 1024 * 1024;

    /// <summary>How many photo analyses run at once (each holds a reduced copy of its photo).</summary>
    public int MaxConcurrentAnalyses { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>How many photo analyses may wait for a turn; beyond that a request answers "failed".</summary>
    public int MaxQueuedAnalyses { get; set; } = 64;

    /// <summary>Largest number of "thumbnails[]" entries accepted in one refine request.</summary>
    public int MaxThumbnails { get; set; } = 20000;

    /// <summary>
    /// How long an uploaded photo (and the copy the testing upload keeps) stays when nobody confirms its match;
    /// a confirmed photo is removed at once. The app's privacy page states this time: keep the two in step.
    /// </summary>
    public TimeSpan UnconfirmedPhotoLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>How often expired photos are looked for.</summary>
    public TimeSpan PhotoSweepInterval { get; set; } = TimeSpan.FromMinutes(1);
}
