using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Ovenly.Server.Catalogue;
using Ovenly.Server.DeepLinks;
using Ovenly.Server.Editors;
using Ovenly.Server.Identity;
using Ovenly.Server.Images;
using Ovenly.Server.Push;
using Ovenly.Server.Scan;
using Ovenly.Server.Seed;
using Ovenly.Server.Storage;
using Ovenly.Server.Users;
using Ovenly.Server.Wire;

namespace Ovenly.Server;

/// <summary>
/// The one place the server's features meet: each registers its services (<c>AddXApi</c>) and maps its routes
/// (<c>MapXApi</c>) in its own folder; this class calls them in order and seeds the stores on first start.
/// </summary>
public static class ServerServices
{
    /// <summary>File of the catalogue database in the data folder.</summary>
    public const string CatalogueFile = "catalogue.db";

    /// <summary>File of the user-record database in the data folder.</summary>
    public const string UsersFile = "users.db";

    /// <summary>
    /// Registers the services of every feature, and the clock they all read (the system's, unless the caller
    /// registered another first or registers one after).
    /// </summary>
    public static IServiceCollection AddServerServices(this IServiceCollection services)
    {
        services.TryAddSingleton(TimeProvider.System);
        // The shared database when one is named (and its listener for what other instances announce), else SQLite files.
        services.AddSingleton<StoreChoice>();
        services.AddSingleton<SharedListener>();
        services.AddHostedService(sp => sp.GetRequiredService<SharedListener>());
        services.AddCatalogueApi();
        services.AddUserRecordsApi();
        services.AddImageHostApi();
        services.AddScanApi();
        services.AddIdentityApi();
        services.AddDeepLinkApi();
        services.AddPushApi();
        services.AddEditorPage();
        services.AddClientRateLimits();
        return services;
    }

    /// <summary>Creates and seeds stores on first start (databases, pictures, hash index).</summary>
    public static void InitialiseServerServices(this WebApplication app)
    {
        var options = app.Services.GetRequiredService<IOptions<ServerOptions>>().Value;

        // Catalogue and its pictures first: other features (the scan index) read the book's pictures.
        var users = Task.Run(() => app.Services.GetRequiredService<IUserRecordStore>().EnsureCreated());
        var catalogue = app.Services.GetRequiredService<CatalogueStore>();
        catalogue.EnsureSeeded(Cookbook.LoadEmbedded(), Math.Max(0, options.SyntheticRecipes));
        // Another instance's import or hide reaches this one's listeners (the scan index) as a change here.
        var listener = app.Services.GetRequiredService<SharedListener>();
        listener.On(CatalogueStore.ChangeChannel, _ => catalogue.RaiseChanged());
        listener.Reconnected += catalogue.RaiseChanged;
        app.Services.GetRequiredService<BookPictures>().EnsureGenerated();
        app.Services.GetRequiredService<AccessKey>();
        users.GetAwaiter().GetResult();
    }

    /// <summary>Maps the routes of every feature; each opens (and on first start creates) the stores it serves.</summary>
    public static void MapServerApis(this WebApplication app)
    {
        var api = app.MapGroup(OvenlyServer.ApiBase);
        api.MapCatalogueApi();
        api.MapUserRecordsApi();
        api.MapScanApi();
        app.MapGroup(OvenlyServer.ImageBase).MapImageHostApi();
        app.MapIdentityApi();
        app.MapDeepLinkApi();
        app.MapPushApi();
        app.MapEditorPage();
    }
}
