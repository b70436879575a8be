using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Ovenly.Server.Storage;
using Ovenly.Server.Wire;

namespace Ovenly.Server.Identity;

/// <summary>
/// Routes of the identity stand-in: the Identity Toolkit v1 operations, the secure-token refresh, the
/// pages that apply mailed codes and the local mailbox.
/// </summary>
public static class IdentityApi
{
    /// <summary>Prefix of the account operations ("…/v1/accounts:signUp").</summary>
    public const string ToolkitPath = "/identitytoolkit.googleapis.com/v1";

    /// <summary>The token refresh endpoint.</summary>
    public const string TokenPath = "/securetoken.googleapis.com/v1/token";

    /// <summary>The mailbox page and its JSON form.</summary>
    public const string MailboxPath = "/dev/mailbox";

    /// <summary>File of the identity database in the data folder (SQLite).</summary>
    public const string DatabaseFile = "identity.db";

    /// <summary>File of the token-signing secret in the data folder (SQLite; PostgreSQL keeps it in the database).</summary>
    public const string SigningKeyFile = "identity.key";

    /// <summary>
    /// Registers the stand-in over its database: identity.db and identity.key in the data folder, or the shared
    /// PostgreSQL database named by <see cref="ServerOptions.Database"/> (which then also keeps the signing
    /// secret, so every instance accepts the tokens of every other).
    /// </summary>
    public static IServiceCollection AddIdentityApi(this IServiceCollection services)
    {
        services.AddSingleton<IIdentityStore>(sp =>
        {
            if (sp.GetRequiredService<StoreChoice>().Shared is not { } database)
                return new IdentityStore(Path.Combine(sp.GetRequiredService<IOptions<ServerOptions>>().Value.DataDir, DatabaseFile));
            Logger(sp).LogInformation("Identity data in PostgreSQL at {Database}", database.Description);
            return new PostgresIdentityStore(database);
        });
        services.AddSingleton(sp =>
        {
            var store = sp.GetRequiredService<IIdentityStore>();
            return store is PostgresIdentityStore shared
                ? new IdentityTokens(shared.SigningSecret(() => RandomNumberGenerator.GetBytes(32)))
                : new IdentityTokens(Path.Combine(sp.GetRequiredService<IOptions<ServerOptions>>().Value.DataDir, SigningKeyFile));
        });
        services.AddSingleton(sp => new SignInRateLimiter(sp.GetRequiredService<IIdentityStore>(), sp.GetRequiredService<IOptions<ServerOptions>>().Value));
        services.AddSingleton(sp => new IdentityMailer(sp.GetRequiredService<IIdentityStore>(), sp.GetRequiredService<IOptions<ServerOptions>>().Value, Logger(sp)));
        services.AddSingleton(sp => new IdentityStandIn(
            sp.GetRequiredService<IIdentityStore>(),
            sp.GetRequiredService<IdentityTokens>(),
            sp.GetRequiredService<SignInRateLimiter>(),
            sp.GetRequiredService<IdentityMailer>(),
            sp.GetRequiredService<IOptions<ServerOptions>>().Value,
            sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<IdentityActionPages>();
        services.AddSingleton(sp => new MailboxPages(sp.GetRequiredService<IIdentityStore>(), sp.GetRequiredService<TimeProvider>()));
        return services;
    }

    private static ILogger Logger(IServiceProvider services) =>
        services.GetRequiredService<ILoggerFactory>().CreateLogger("Ovenly.Server.Identity");

    /// <summary>Maps every identity route and the health endpoint, which probes the identity database.</summary>
    public static WebApplication MapIdentityApi(this WebApplication routes)
    {
        var options = routes.Services.GetRequiredService<IOptions<ServerOptions>>().Value;
        var logger = Logger(routes.Services);
        var identity = routes.Services.GetRequiredService<IdentityStandIn>();
        var actions = routes.Services.GetRequiredService<IdentityActionPages>();
        var mailbox = routes.Services.GetRequiredService<MailboxPages>();
        routes.MapHealthEndpoint(identity.Store);

        routes.MapPost(ToolkitPath + "/{op}", (HttpContext context, string op) => AnswerAsync(context, options, logger, async () =>
        {
            var request = await IdentityRequest.ReadAsync(context.Request, context.RequestAborted);
            return op switch
            {
                "accounts:signUp" => identity.SignUp(request),
                "accounts:signInWithPassword" => identity.SignInWithPassword(request, ClientOf(context)),
                "accounts:sendOobCode" => await identity.SendOobCodeAsync(request, LinkBase(context, options), context.RequestAborted),
                "accounts:update" => identity.Update(request),
                "accounts:resetPassword" => identity.ResetPassword(request),
                "accounts:lookup" => identity.Lookup(request),
                "accounts:delete" => identity.Delete(request),
                _ => throw new IdentityException("NOT_FOUND", "Unknown operation.", 404),
            };
        }));
        routes.MapPost(TokenPath, (HttpContext context) => AnswerAsync(context, options, logger, async () =>
            identity.Refresh(await IdentityRequest.ReadAsync(context.Request, context.RequestAborted))));

        routes.MapGet(IdentityStandIn.ActionPath, actions.ShowAsync);
        routes.MapPost(IdentityStandIn.ActionPath, actions.SubmitAsync);

        routes.MapGet(MailboxPath, context => LoopbackOnly.Serve(context, () => mailbox.ShowAsync(context)));
        routes.MapGet(MailboxPath + ".json", context => LoopbackOnly.Serve(context, () => mailbox.ShowJsonAsync(context)));
        return routes;
    }

    private static async Task AnswerAsync(HttpContext context, ServerOptions options, ILogger logger, Func<Task<JsonObject>> operation)
    {
        JsonObject answer;
        try
        {
            if (!KeyAccepted(context, options))
                throw new IdentityException(IdentityErrorCodes.InvalidApiKey);
            answer = await operation();
            context.Response.StatusCode = 200;
        }
        catch (IdentityException e)
        {
            context.Response.StatusCode = e.Status;
            answer = ErrorBody(e);
        }
        catch (Exception e) when (InputFault.Is(e))
        {
            InputFault.Log(logger, context, e);
            context.Response.StatusCode = 400;
            answer = ErrorBody(new IdentityException(IdentityErrorCodes.InvalidArgument, "Invalid JSON payload received."));
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.WriteAsync(answer.ToJsonString(), context.RequestAborted);
    }

    /// <summary>The hosted service's error shape.</summary>
    public static JsonObject ErrorBody(IdentityException e) => new()
    {
        ["error"] = new JsonObject
        {
            ["code"] = e.Status,
            ["message"] = e.Message,
            ["errors"] = new JsonArray(new JsonObject
            {
                ["message"] = e.Message,
                ["domain"] = "global",
                ["reason"] = e.Status == 404 ? "notFound" : "invalid",
            }),
        },
    };

    private static bool KeyAccepted(HttpContext context, ServerOptions options)
    {
        if (string.IsNullOrEmpty(options.IdentityApiKey))
            return true;
        // Digests first, so the comparison takes the same time whatever the lengths.
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(context.Request.Query["key"].ToString()));
        var expected = SHA256.HashData(Encoding.UTF8.GetBytes(options.IdentityApiKey));
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }

    /// <summary>
    /// The caller's address for the per-client sign-in limit; null where callers are not told apart: every
    /// program on this machine comes from loopback, so one of them must not lock out all the others.
    /// </summary>
    private static string? ClientOf(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        if (address is null || IPAddress.IsLoopback(address))
            return null;
        return (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
    }

    /// <summary>Base of the links in mails: the server's public address, never the request's Host header.</summary>
    private static string LinkBase(HttpContext context, ServerOptions options) => PublicAddress.Origin(context, options);
}
