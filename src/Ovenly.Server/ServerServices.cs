using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Ovenly.Server.Catalogue;
using Ovenly.Server.Images;
using Ovenly.Server.Seed;
using Ovenly.Server.Storage;
using Ovenly.Server.Users;

namespace Ovenly.Server;

/// <summary>Registration and first-start initialisation of every server feature.</summary>
public static class ServerServices
{
    /// <summary>File of the catalogue database in the data folder.</summary>
    public const string CatalogueFile = "catalogue.db";

    /// <summary>File of the user-record database in the data folder.</summary>
    public const string UsersFile = "users.db";

    /// <summary>Registers the services of every feature.</summary>
    public static IServiceCollection AddServerServices(this IServiceCollection services)
    {
        services.TryAddSingleton(TimeProvider.System);

        // Catalogue, user records, image host.
        // The shared database when one is named (and its listener for what other instances announce), else SQLite files.
        services.AddSingleton<StoreChoice>();
        services.AddSingleton<SharedListener>();
        services.AddHostedService(sp => sp.GetRequiredService<SharedListener>());
        services.AddSingleton(sp => new CatalogueStore(sp.GetRequiredService<StoreChoice>().For(CatalogueFile)));
        services.AddSingleton<IUserRecordStore>(sp =>
        {
            var options = sp.GetRequiredService<IOptions<ServerOptions>>().Value;
            var clock = sp.GetRequiredService<TimeProvider>();
            return sp.GetRequiredService<StoreChoice>().Shared is { } shared
                ? new PostgresUserRecordStore(shared, clock)
                : new UserRecordStore(new SqliteDatabase(Path.Combine(options.DataDir, UsersFile)), clock);
        });
        services.AddSingleton<AccessKey>();
        services.AddSingleton<BookPictures>();

        Scan.ScanApi.AddScanApi(services);
        Push.PushApi.AddPushApi(services);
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
}
