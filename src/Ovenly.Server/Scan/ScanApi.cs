using System.Globalization;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;

namespace Ovenly.Server.Scan;

/// <summary>
/// The scan API: photo upload, the three comparison scripts, removal of confirmed photos, and the
/// testing pair (upload that keeps the source, diagnostic comparison).
/// </summary>
public static class ScanApi
{
    private const string Failed = "failed";

    /// <summary>Registers the scan services; the book pictures and uploads default to folders of the data folder.</summary>
    public static IServiceCollection AddScanApi(this IServiceCollection services)
    {
        services.AddOptions<ScanOptions>().BindConfiguration("Ovenly:Scan");
        services.AddSingleton(sp =>
        {
            var server = sp.GetRequiredService<IOptions<ServerOptions>>().Value;
            var scan = sp.GetRequiredService<IOptions<ScanOptions>>().Value;
            var pictures = scan.BookPicturesDir is "" ? Path.Combine(server.PictureRoot, "images", "recipes") : scan.BookPicturesDir;
            var scans = scan.ScansDir is "" ? Path.Combine(server.PictureRoot, "scans") : scan.ScansDir;
            // The book's own pictures are named by the catalogue ("shepherds-pie.jpg" is "Shepherd's Pie"), so
            // the answers name recipes the app can open, and the generated scale-test recipes are scannable too;
            // a folder of its own names its recipes by file name.
            Func<IReadOnlyList<IndexSource>>? sources = null;
            if (scan.BookPicturesDir is "")
            {
                var book = sp.GetRequiredService<Images.BookPictures>();
                sources = () => book.IndexSources(2 * BookIndexBuilder.VariantSide, 2 * BookIndexBuilder.VariantSide * 2 / 3);
            }
            var index = new BookIndexProvider(pictures, sources: sources);
            if (sources is not null)
            {
                // A change of the catalogue (here, or another instance's over the shared database) is looked at
                // at once, and the index built again in the background, so the next scan finds it ready.
                var logger = sp.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ScanApi));
                sp.GetRequiredService<Catalogue.CatalogueStore>().Changed += () =>
                {
                    index.Invalidate();
                    _ = Task.Run(() =>
                    {
                        try
                        {
                            index.Current();
                        }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or System.Data.Common.DbException)
                        {
                            logger.LogWarning("Book picture index not rebuilt after a catalogue change: {Fault}", e.GetType().Name);
                        }
                    });
                };
            }
            return new ScanService(scan, new ScanStore(scans), index);
        });
        services.AddSingleton<ScanPhotoExpiry>();
        services.AddHostedService(sp => sp.GetRequiredService<ScanPhotoExpiry>());
        return services;
    }

    /// <summary>Maps the scan scripts under the API group.</summary>
    public static RouteGroupBuilder MapScanApi(this RouteGroupBuilder routes)
    {
        var scripts = routes.MapGroup("").AddEndpointFilter<Wire.CleanFailureFilter>();
        scripts.MapPost("/uploadjpg.php", (HttpContext http, ScanService scan) => UploadAsync(http, scan, keepSource: false));
        scripts.MapPost("/uploadjpg_source.php", (HttpContext http, ScanService scan) => UploadAsync(http, scan, keepSource: true));
        scripts.MapPost("/compare_a_wip.php", (HttpContext http, ScanService scan) => CompareAsync(http, scan, HashKind.Average, "compare_a_wip"));
        scripts.MapPost("/compare_p_wip.php", (HttpContext http, ScanService scan) => CompareAsync(http, scan, HashKind.Perceptual, "compare_p_wip"));
        scripts.MapPost("/compare_d_wip.php", (HttpContext http, ScanService scan) => CompareAsync(http, scan, HashKind.Difference, "compare_d_wip"));
        scripts.MapPost("/error.php", (HttpContext http, ScanService scan) => DiagnoseAsync(http, scan));
        scripts.MapPost("/removescannedimage.php", (HttpContext http, ScanService scan) => RemoveAsync(http, scan));

        // Build the index once the server runs, so the first scan does not wait for it; a failure only
        // leaves the build to the first comparison.
        var services = ((IEndpointRouteBuilder)routes).ServiceProvider;
        if (services.GetRequiredService<IOptions<ServerOptions>>().Value.BuildScanIndexAtStart)
            services.GetRequiredService<IHostApplicationLifetime>().ApplicationStarted.Register(() => PrepareIndex(services));
        return routes;
    }

    /// <summary>
    /// Builds the scan index of the book's pictures in the background, unless it is built already; a failure
    /// only leaves the build to the first comparison.
    /// </summary>
    public static Task PrepareIndex(IServiceProvider services) => Task.Run(() =>
    {
        try
        {
            services.GetRequiredService<ScanService>().Index.Current();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            if (e is not ObjectDisposedException)
                services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ScanApi)).LogWarning("Book picture index not built at start: {Message}", e.Message);
        }
    });

    private static async Task<IResult> UploadAsync(HttpContext http, ScanService scan, bool keepSource)
    {
        var form = await ReadFormAsync(http, scan.Options.MaxUploadBytes);
        if (form is null || form.Files.Count != 1 || form.Files["file"] is not { } file)
            return Text(Failed);
        if (ScanNames.Normalise(file.FileName) is not { } name)
            return Text(Failed);
        if (!string.Equals(file.ContentType, "image/jpeg", StringComparison.OrdinalIgnoreCase))
            return Text(Failed);
        if (form["rotate"].Count != 1
            || !int.TryParse(form["rotate"][0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var rotate)
            || rotate % 90 != 0 || rotate is < -270 or > 270)
            return Text(Failed);
        if (file.Length is 0 || file.Length > scan.Options.MaxUploadBytes)
            return Text(Failed);

        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream())
            await stream.ReadExactlyAsync(bytes);
        if (bytes.Length < 3 || bytes[0] != 0xFF || bytes[1] != 0xD8 || bytes[2] != 0xFF)
            return Text(Failed);
        // The header is checked before any pixel is decoded; the analysis decodes only the size it needs.
        if (PictureDecoder.SizeOf(bytes) is not { } size
            || size.Width < scan.Options.MinImageSide || size.Height < scan.Options.MinImageSide
            || size.Width > scan.Options.MaxImageSide || size.Height > scan.Options.MaxImageSide
            || (long)size.Width * size.Height > scan.Options.MaxImagePixels)
            return Text(Failed);
        if (!scan.Store.TryAdd(name, bytes, rotate, keepSource))
            return Text(Failed);

        // The photo is analysed once, now; every comparison of the scan reads that analysis.
        var path = scan.Store.PathOf(name)!;
        ShotAnalysis? analysis;
        try
        {
            analysis = await scan.AnalyseAsync(path, scan.Index.Current(), http.RequestAborted);
        }
        catch (ScanService.BusyException)
        {
            analysis = null;
        }
        catch (OperationCanceledException)
        {
            analysis = null;
        }
        if (analysis is null)
        {
            scan.Forget(path);
            scan.Store.Remove(name);
            return Text(Failed);
        }
        return Text("uploaded " + name);
    }

    private static async Task<IResult> CompareAsync(HttpContext http, ScanService scan, HashKind kind, string script)
    {
        var form = await ReadFormAsync(http, scan.Options.MaxCompareBytes);
        if (form is null
            || !TryInt(form["maxHammer"], out var maxHammer)
            || (form["complexity"].Count > 0 && form["complexity"] != "8"))
            return Results.Text(Failed, "text/plain", statusCode: StatusCodes.Status400BadRequest);
        var thumbnails = form["thumbnails[]"];
        if (thumbnails.Count > scan.Options.MaxThumbnails)
            return Results.Text(Failed, "text/plain", statusCode: StatusCodes.Status400BadRequest);
        if (scan.Store.PathOf(form["imagename"]) is not { } path || !File.Exists(path))
            return Results.Text(Failed, "text/plain", statusCode: StatusCodes.Status404NotFound);

        var index = scan.Index.Current();
        ShotAnalysis? analysis;
        try
        {
            analysis = await scan.AnalyseAsync(path, index, http.RequestAborted);
        }
        catch (ScanService.BusyException)
        {
            return Results.Text(Failed, "text/plain", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        if (analysis is null)
            return Results.Text(Failed, "text/plain", statusCode: StatusCodes.Status422UnprocessableEntity);

        IEnumerable<int> entries;
        if (thumbnails.Count > 0)
        {
            // A refine pass: the posted paths only name thumbnails of the server's own index.
            entries = thumbnails
                .Select(t => ScanNames.ThumbnailName(t))
                .Select(n => n is null ? -1 : index.IndexOf(n))
                .Where(i => i >= 0)
                .Distinct();
        }
        else
        {
            entries = Enumerable.Range(0, index.Entries.Count);
        }

        var considered = entries.ToList();
        // A view that shows no book picture matches nothing: the app then says no recipe matched.
        var found = new List<(int Entry, int Distance)>();
        var refine = thumbnails.Count > 0;
        if (analysis.Accepted)
            foreach (var i in considered)
                if ((refine || analysis.Reports(i)) && Reported(analysis.Distance(index, i, kind)) is var distance && distance <= maxHammer)
                    found.Add((i, distance));
        var matches = found
            .OrderBy(m => m.Distance).ThenBy(m => m.Entry)
            .Select(m => (index.Entries[m.Entry].Name, m.Distance))
            .ToList();

        var name = Path.GetFileName(path);
        return Text(CompareAnswer.Format(
            $"{script} {CompareAnswer.FolderOf(kind)} complexity 8",
            $"image {name} maxHammer {maxHammer.ToString(CultureInfo.InvariantCulture)} compared {considered.Count.ToString(CultureInfo.InvariantCulture)}",
            matches,
            $"matches {matches.Count.ToString(CultureInfo.InvariantCulture)}",
            "end"));
    }

    /// <summary>
    /// The distance as answered: at least 1, because the app reads a distance of 0 as "not measured"
    /// (its first pass drops such a candidate), which would throw away a perfect match.
    /// </summary>
    internal static int Reported(int distance) => Math.Max(1, distance);

    private static async Task<IResult> DiagnoseAsync(HttpContext http, ScanService scan)
    {
        // The testing shutter's comparison: the ten nearest thumbnails by the sum of the three distances.
        var form = await ReadFormAsync(http, scan.Options.MaxCompareBytes);
        var path = form is null ? null : scan.Store.PathOf(form["imagename"]);
        if (path is null || !File.Exists(path))
            return Text(CompareAnswer.Format("error.php diagnostics", "image unknown", [], "matches 0", "end"));
        var index = scan.Index.Current();
        ShotAnalysis? analysis;
        try
        {
            analysis = await scan.AnalyseAsync(path, index, http.RequestAborted);
        }
        catch (ScanService.BusyException)
        {
            analysis = null;
        }
        var matches = analysis is null
            ? []
            : Enumerable.Range(0, index.Entries.Count)
                .Select(i => (index.Entries[i].Name, Distance:
                    analysis.Distance(index, i, HashKind.Average) + analysis.Distance(index, i, HashKind.Perceptual) + analysis.Distance(index, i, HashKind.Difference)))
                .OrderBy(m => m.Distance).ThenBy(m => m.Name, StringComparer.Ordinal)
                .Take(10)
                .ToList();
        var views = analysis?.Views.Count ?? 0;
        var verdict = analysis is null ? "unread" : analysis.Accepted ? "accepted" : "refused";
        return Text(CompareAnswer.Format(
            "error.php diagnostics",
            $"image {Path.GetFileName(path)} views {views.ToString(CultureInfo.InvariantCulture)} {verdict} best {(analysis?.Best ?? 0).ToString(CultureInfo.InvariantCulture)} runner-up {(analysis?.RunnerUp ?? 0).ToString(CultureInfo.InvariantCulture)} rule {index.Rule}",
            matches,
            $"matches {matches.Count.ToString(CultureInfo.InvariantCulture)}",
            "end"));
    }

    private static async Task<IResult> RemoveAsync(HttpContext http, ScanService scan)
    {
        var form = await ReadFormAsync(http, scan.Options.MaxCompareBytes);
        if (form is null || scan.Store.PathOf(form["imagename"]) is not { } path)
            return Text(Failed);
        scan.Forget(path);
        return scan.Store.Remove(form["imagename"]) ? Text("removed") : Text(Failed);
    }

    /// <summary>Reads the form with a limit on the body; null when the body is too large or not a form.</summary>
    private static async Task<IFormCollection?> ReadFormAsync(HttpContext http, long limit)
    {
        var request = http.Request;
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = limit;
        if (request.ContentLength > limit || !request.HasFormContentType)
            return null;
        try
        {
            return await request.ReadFormAsync(http.RequestAborted);
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException)
        {
            return null;
        }
    }

    private static bool TryInt(Microsoft.Extensions.Primitives.StringValues value, out int result)
    {
        result = 0;
        if (value.Count != 1
            || !int.TryParse(value[0], NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out result))
            return false;
        result = Math.Clamp(result, 0, 64);
        return true;
    }

    private static IResult Text(string text) => Results.Text(text, "text/plain; charset=utf-8");
}
