using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;
using Ovenly.Server.Storage;
using Ovenly.Server.Wire;

namespace Ovenly.Server;

/// <summary>Builds the reference backend: standalone (Program) or embedded in the desktop app and the tests.</summary>
public static class OvenlyServer
{
    public const string ApiBase = "/ovenly_WIP/api";
    public const string ImageBase = "/ovenly_WIP/images";

    /// <summary>
    /// Builds the server from its command line; <paramref name="configure"/> sets its options after the
    /// configuration is read, and <paramref name="services"/> may add or replace services after every feature
    /// registered its own (another <see cref="TimeProvider"/>, a further log sink, a startup filter).
    /// </summary>
    public static WebApplication Build(string[] args, Action<ServerOptions>? configure = null, Action<IServiceCollection>? services = null) =>
        Build(args, configure, services, embedded: false);

    private static WebApplication Build(string[] args, Action<ServerOptions>? configure, Action<IServiceCollection>? services, bool embedded, Socket? boundListener = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Request lines carry query strings (identity API keys, one-time codes): the framework's own request
        // logging stays at Warning wherever the server runs, embedded or standalone, whatever a settings file says.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string>
        {
            ["--data"] = "Ovenly:DataDir",
            ["--synthetic-recipes"] = "Ovenly:SyntheticRecipes",
        });
        builder.Services.AddOptions<ServerOptions>().BindConfiguration("Ovenly");
        if (configure is not null)
            builder.Services.PostConfigure(configure);
        builder.Services.AddServerServices();
        services?.Invoke(builder.Services);
        if (boundListener is not null)
            builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = _ => boundListener);
        if (embedded)
        {
            // Inside another program the host owns neither the process's signals (the program decides when
            // to end) nor much time to stop: open requests get a moment, then are cut.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = EmbeddedShutdownTimeout);
        }

        var app = builder.Build();
        var options = app.Services.GetRequiredService<IOptions<ServerOptions>>().Value;
        PrivateDataFolder.Create(options.DataDir);
        // The folder instances share holds the uploaded photos too: as private as the data folder.
        PrivateDataFolder.Create(options.PictureRoot);
        app.InitialiseServerServices();
        app.UseMiddleware<CleanFailureMiddleware>();
        app.UseClientRateLimits();
        app.MapServerApis();
        // Every store exists by now (the routes above open theirs).
        PrivateDataFolder.Restrict(options.DataDir);
        if (options.PictureRoot != options.DataDir)
            PrivateDataFolder.Restrict(options.PictureRoot);
        return app;
    }

    /// <summary>How long an embedded server's stop waits for requests still open before cutting them.</summary>
    public static readonly TimeSpan EmbeddedShutdownTimeout = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// Starts the server embedded in the calling program on 127.0.0.1 and returns it with its base address. It
    /// listens on <paramref name="boundListener"/> when given (a socket the caller bound to a loopback port, so
    /// it knew the address before the server started; the server takes it over), else on a free port. It
    /// leaves the process's signals to the program.
    /// </summary>
    public static async Task<RunningServer> StartAsync(Action<ServerOptions>? configure = null, CancellationToken ct = default, Socket? boundListener = null,
        Action<IServiceCollection>? services = null)
    {
        var port = boundListener?.LocalEndPoint is IPEndPoint bound ? bound.Port : 0;
        var app = Build(["--urls", $"http://127.0.0.1:{port}"], configure, services, embedded: true, boundListener);
        await app.StartAsync(ct).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningServer(app, new Uri(address.TrimEnd('/') + "/"));
    }
}

/// <summary>A started server and the address it listens on ("http://127.0.0.1:port/").</summary>
public sealed class RunningServer(WebApplication app, Uri baseAddress) : IAsyncDisposable
{
    public WebApplication App { get; } = app;
    public Uri BaseAddress { get; } = baseAddress;
    public Uri ApiAddress => new(BaseAddress, OvenlyServer.ApiBase.TrimStart('/'));
    public IServiceProvider Services => App.Services;

    /// <summary>
    /// Stops and disposes the server. Nothing here resumes on the caller's synchronization context, so a caller
    /// whose UI loop has already stopped can wait for it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await App.StopAsync().ConfigureAwait(false);
        await App.DisposeAsync().ConfigureAwait(false);
    }
}
