using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Ovenly.Config;
using Ovenly.Recipe;
using Ovenly.Server;
using Ovenly.Server.Catalogue;
using Ovenly.Store;

namespace Ovenly.Tests.Shell;

/// <summary>
/// A reference server on loopback and folders for desktop processes started against it: data folders holding a
/// verified local user (so the splash opens a waiting link), a private runtime folder, and short links made by
/// the server's deep-link service for the book's recipes.
/// </summary>
internal sealed class LaunchWorld : IAsyncDisposable
{
    public const string Key = "e2e-launch-0123456789-abcdefghijklmnopqrstuvwxyzABCD";

    private readonly List<DesktopProcess> _processes = [];

    private LaunchWorld(string root, RunningServer server)
    {
        Root = root;
        Server = server;
        Config = OvenlyConfig.ForServer(server.BaseAddress, Key);
    }

    public string Root { get; }
    public RunningServer Server { get; }
    public OvenlyConfig Config { get; }

    public static async Task<LaunchWorld> StartAsync()
    {
        var root = Directory.CreateTempSubdirectory("ovenly-e2e-launch-").FullName;
        var server = await OvenlyServer.StartAsync(o => { o.DataDir = Path.Combine(root, "server"); o.AccessKey = Key; });
        return new LaunchWorld(root, server);
    }

    /// <summary>A fresh data folder with one verified local user.</summary>
    public string VerifiedDataDir(string name)
    {
        var dir = Path.Combine(Root, name);
        DataFolders.AddVerifiedCook(dir, "cook-1");
        return dir;
    }

    /// <summary>A private XDG_RUNTIME_DIR for the processes of one test.</summary>
    public string RuntimeDir()
    {
        var dir = Path.Combine(Root, "xdg-" + Guid.NewGuid().ToString("N")[..8]);
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(dir);
        else
            Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return dir;
    }

    /// <summary>The book's recipe called <paramref name="name"/>.</summary>
    public recipeDetailsRows Recipe(string name) =>
        Server.Services.GetRequiredService<CatalogueStore>().DetailsByName(name, v => v);

    /// <summary>The website address of a recipe, as links made by the app carry it.</summary>
    public string WebsiteLink(int id) => Config.WebsiteBase.TrimEnd('/') + "/ovenly_gf?id=" + id;

    /// <summary>The short link the deep-link service makes for a recipe's share link.</summary>
    public async Task<string> ShortLinkAsync(recipeDetailsRows recipe)
    {
        using var http = new HttpClient();
        var longLink = RecipeDeepLink.LongLink(recipe.id.ToString(System.Globalization.CultureInfo.InvariantCulture), recipe.image, recipe.name,
            Config.DeepLinkBase, Config.WebsiteBase, Config.PackageId, Config.AppStoreId, Config.ThumbnailBaseUrl);
        using var response = await http.PostAsJsonAsync(Config.DeepLinkBase.TrimEnd('/') + "/v1/shortLinks",
            new JsonObject { ["longDynamicLink"] = longLink, ["suffix"] = new JsonObject { ["option"] = "SHORT" } });
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadFromJsonAsync<JsonObject>();
        return (string)body!["shortLink"]!;
    }

    /// <summary>Starts the desktop program; it is ended with the world.</summary>
    public DesktopProcess Launch(string dataDir, string? runtimeDir, string? link = null, bool bareLink = false)
    {
        var process = DesktopProcess.Start(dataDir, Server.BaseAddress, Key, runtimeDir, link, bareLink);
        _processes.Add(process);
        return process;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var process in _processes) process.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
