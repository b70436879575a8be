using System.Net;
using Microsoft.Extensions.Options;

namespace Ovenly.Server.Wire;

/// <summary>
/// Per-client limits on the requests that make the server keep something or send something for anyone who
/// asks: sign-ups (an account each), mailed codes (a mail each) and new short links (a row each). Every other
/// request is unlimited. A client is its address; all of loopback is one client. Refusals answer the shape the
/// caller expects: the identity error TOO_MANY_ATTEMPTS_TRY_LATER, or RESOURCE_EXHAUSTED for short links.
/// </summary>
/// <remarks>
/// A middleware of its own rather than the toolkit's rate-limiting middleware: that one always builds a
/// partitioned limiter for endpoint policies, whose timer ticks ten times a second for the life of the server
/// even with no policy, and keeps an idle server (and the desktop app holding it) awake.
/// </remarks>
public static class ClientRateLimits
{
    private const string SignUpPath = Identity.IdentityApi.ToolkitPath + "/accounts:signUp";
    private const string OobCodePath = Identity.IdentityApi.ToolkitPath + "/accounts:sendOobCode";
    private const string ShortLinksPath = DeepLinks.DeepLinkApi.ShortLinksPath;

    /// <summary>Registers the limiter with the limits of <see cref="ServerOptions"/>.</summary>
    public static IServiceCollection AddClientRateLimits(this IServiceCollection services)
    {
        services.AddSingleton(provider =>
        {
            var options = provider.GetRequiredService<IOptions<ServerOptions>>().Value;
            return new ClientWindowLimiter(context => Partition(context, options), provider.GetRequiredService<TimeProvider>());
        });
        return services;
    }

    /// <summary>Refuses requests past their client's limit before they reach an endpoint.</summary>
    public static IApplicationBuilder UseClientRateLimits(this IApplicationBuilder app)
    {
        var limiter = app.ApplicationServices.GetRequiredService<ClientWindowLimiter>();
        return app.Use(async (context, next) =>
        {
            using var lease = limiter.AttemptAcquire(context);
            if (!lease.IsAcquired)
            {
                await RefuseAsync(context, context.RequestAborted);
                return;
            }
            await next(context);
        });
    }

    private static ClientWindowLimiter.Limit? Partition(HttpContext context, ServerOptions options)
    {
        if (!HttpMethods.IsPost(context.Request.Method))
            return null;
        var path = context.Request.Path;
        var (kind, permits, window) =
            path.Equals(SignUpPath, StringComparison.Ordinal) ? ("signUp", options.SignUpsPerClient, options.SignUpWindow)
            : path.Equals(OobCodePath, StringComparison.Ordinal) ? ("mail", options.CodeMailsPerClient, options.CodeMailWindow)
            : path.Equals(ShortLinksPath, StringComparison.Ordinal) ? ("shortLink", options.ShortLinksPerClient, options.ShortLinkWindow)
            : ("", 0, TimeSpan.Zero);
        if (kind.Length == 0 || permits <= 0)
            return null;
        return new ClientWindowLimiter.Limit(kind + " " + ClientOf(context), permits, window);
    }

    private static string ClientOf(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        if (address is null || IPAddress.IsLoopback(address))
            return "loopback";
        return (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
    }

    private static ValueTask RefuseAsync(HttpContext context, CancellationToken ct)
    {
        context.Response.Headers.CacheControl = "no-store";
        if (context.Request.Path.StartsWithSegments(Identity.IdentityApi.ToolkitPath, StringComparison.Ordinal))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            context.Response.ContentType = "application/json; charset=utf-8";
            var body = Identity.IdentityApi.ErrorBody(new Identity.IdentityException(Identity.IdentityErrorCodes.TooManyAttempts,
                "We have blocked all requests from this device due to unusual activity. Try again later."));
            return new ValueTask(context.Response.WriteAsync(body.ToJsonString(), ct));
        }
        context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        return new ValueTask(Results.Json(DeepLinks.DeepLinkApi.Error("RESOURCE_EXHAUSTED", "Too many short links asked for; try again later.", 429),
            statusCode: 429).ExecuteAsync(context));
    }
}
