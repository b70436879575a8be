/*
 * Runs the real server in the test process on a free loopback port, so scan tests reach it over
 * HTTP. StartAsync makes a temporary folder, fills its book subfolder with JPEGs named after
 * recipes, then builds and starts the app with settings that point there. UploadAsync and
 * PostFormAsync post to scripts below ScanBase through the shared Http client. Shot and SolidJpeg
 * only produce bytes to upload and need no running server. Disposing the instance stops the app
 * and deletes the folder.
 */
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Ovenly.Server;
using SkiaSharp;

namespace Ovenly.Tests.Scan;

/// <summary>A real reference server on loopback with its own data folder and a few book pictures.</summary>
internal sealed class ScanServer : IAsyncDisposable
{
    public const int Pictures = 6;
    /// <summary>
    /// Handed to the server as MaxUploadBytes and used again by the oversized upload case, which
    /// appends this many bytes to a valid shot, so both follow a change here.
    /// </summary>
    public const long UploadLimit = 400_000;

    private readonly WebApplication _app;

    private ScanServer(WebApplication app, string root, Uri scanBase)
    {
        _app = app;
        Root = root;
        ScanBase = scanBase;
        Http = new HttpClient();
    }

    public string Root { get; }
    public string BookDir => Path.Combine(Root, "book");
    public string ScansDir => Path.Combine(Root, "data", "scans");
    public Uri ScanBase { get; }
    public IServiceProvider Services => _app.Services;
    public HttpClient Http { get; }

    /// <summary>
    /// n = 0 gives "Test Dish A" and n = 5, the last default picture, "Test Dish F"; the same text
    /// is the picture's file name without ".jpg".
    /// </summary>
    public static string RecipeName(int n) => $"Test Dish {(char)('A' + n)}";

    /// <summary>A server whose book is the <see cref="Pictures"/> test pictures, or <paramref name="pictures"/> (recipe name → picture) when given.</summary>
    public static async Task<ScanServer> StartAsync(IReadOnlyDictionary<string, SKBitmap>? pictures = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "ovenly-scan-test-" + Guid.NewGuid().ToString("N"));
        var book = Path.Combine(root, "book");
        Directory.CreateDirectory(book);
        if (pictures is not null)
        {
            // The caller still owns these bitmaps: they are encoded here but not disposed. The key
            // becomes a file name, so it must be valid as one.
            foreach (var (recipe, bitmap) in pictures)
                File.WriteAllBytes(Path.Combine(book, recipe + ".jpg"), TestPictures.Jpeg(bitmap, 95));
        }
        else
        {
            for (var n = 0; n < Pictures; n++)
            {
                using var bitmap = TestPictures.Draw(n, 320);
                File.WriteAllBytes(Path.Combine(book, RecipeName(n) + ".jpg"), TestPictures.Jpeg(bitmap));
            }
        }
        // The pictures are on disk before the server is built, so it can read the folder at any
        // point. Port 0 lets the system pick a free port, which keeps servers running side by side
        // from colliding.
        var app = OvenlyServer.Build(
            ["--urls", "http://127.0.0.1:0", $"--Ovenly:Scan:BookPicturesDir={book}", $"--Ovenly:Scan:MaxUploadBytes={UploadLimit}"],
            o => o.DataDir = Path.Combine(root, "data"));
        await app.StartAsync();
        // The port that was picked is known only once the server has started.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // The trailing slash matters: new Uri(ScanBase, script) replaces whatever follows the last
        // slash, so without it the end of ApiBase would be lost.
        return new ScanServer(app, root, new Uri(address.TrimEnd('/') + OvenlyServer.ApiBase + "/"));
    }

    /// <summary>Posts an upload as the app does: "file" (a JPEG part with a name) and "rotate".</summary>
    public async Task<string> UploadAsync(byte[] bytes, string? fileName, string? rotate = "-90", string contentType = "image/jpeg", string script = "uploadjpg.php")
    {
        using var form = new MultipartFormDataContent();
        // A null name leaves the whole file part out; bytes and contentType then go unused.
        if (fileName is not null)
        {
            var file = new ByteArrayContent(bytes);
            file.Headers.ContentType = new MediaTypeHeaderValue(contentType);
            form.Add(file, "file", fileName);
        }
        if (rotate is not null)
            form.Add(new StringContent(rotate), "rotate");
        // The status code is not checked: callers judge the outcome by the text of the answer.
        using var response = await Http.PostAsync(new Uri(ScanBase, script), form);
        return await response.Content.ReadAsStringAsync();
    }

    public async Task<(int Status, string Text)> PostFormAsync(string script, params (string Key, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var response = await Http.PostAsync(new Uri(ScanBase, script), content);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A window capture whose preview shows book picture <paramref name="n"/>, turned and cropped a little.</summary>
    public static byte[] Shot(int n)
    {
        using var picture = TestPictures.Draw(n, 320);
        // Keeping 0.95 of 320 pixels leaves the middle 304, which are enlarged to 320 again; the
        // capture then shows them from (30, 250) to (390, 610).
        using var photo = TestPictures.Distort(picture, keep: 0.95f, degrees: 2, blur: 0.8f, light: 0.85f);
        return TestPictures.WindowCapture(photo, 30, 250, 360);
    }

    public static byte[] SolidJpeg(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.Teal);
        return TestPictures.Jpeg(bitmap);
    }

    public async ValueTask DisposeAsync()
    {
        // The client and the app go first, so that files the server holds open are released before
        // the folder is deleted.
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
