namespace Ovenly.Server.Scan;

/// <summary>
/// Deletes uploaded photos nobody confirmed: a photo is needed only while its scan runs (the upload and the
/// comparisons of one shot take seconds; a refine pass may follow while the result is on screen). A confirmed
/// photo is removed at once by the removal script; every other one, and every copy the testing upload keeps,
/// is deleted once it is older than <see cref="ScanOptions.UnconfirmedPhotoLifetime"/>. The sweep runs at
/// start and then every <see cref="ScanOptions.PhotoSweepInterval"/>.
/// </summary>
public sealed class ScanPhotoExpiry(ScanService scan, TimeProvider clock, ILogger<ScanPhotoExpiry> logger) : BackgroundService
{
    /// <summary>Deletes every photo, hint and copy last written before <paramref name="nowUtc"/> minus the lifetime; answers how many photos went.</summary>
    public int Sweep(DateTimeOffset nowUtc)
    {
        var before = (nowUtc - scan.Options.UnconfirmedPhotoLifetime).UtcDateTime;
        var removed = 0;
        foreach (var folder in new[] { scan.Store.Folder, scan.Store.SourceFolder })
        {
            if (!Directory.Exists(folder))
                continue;
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles())
            {
                if (file.LastWriteTimeUtc > before || !IsUploadFile(file.Name))
                    continue;
                try
                {
                    file.Delete();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    continue;
                }
                if (folder == scan.Store.Folder)
                    scan.Forget(file.FullName);
                if (ScanNames.Normalise(file.Name) is not null)
                    removed++;
            }
        }
        return removed;
    }

    /// <summary>
    /// Whether a file of the scans folder is one the uploads made: a photo, its rotation hint, or a temporary
    /// file of an upload that never finished. Anything else in the folder is not the sweep's to delete.
    /// </summary>
    private static bool IsUploadFile(string name) =>
        ScanNames.Normalise(name) == name
        || (name.EndsWith(".rotate", StringComparison.Ordinal) && ScanNames.Normalise(name[..^".rotate".Length]) is not null)
        || (name.StartsWith('.') && name.EndsWith(".tmp", StringComparison.Ordinal));

    /// <inheritdoc />
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(scan.Options.PhotoSweepInterval, clock);
        do
        {
            try
            {
                if (Sweep(clock.GetUtcNow()) is > 0 and var removed)
                    logger.LogInformation("Deleted {Count} unconfirmed scan photos", removed);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                logger.LogWarning("Scan photo sweep failed: {Fault}", e.GetType().Name);
            }
        }
        while (await WaitAsync(timer, stoppingToken));
    }

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken ct)
    {
        try
        {
            return await timer.WaitForNextTickAsync(ct);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
