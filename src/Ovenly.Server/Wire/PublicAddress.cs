using System.Net;

namespace Ovenly.Server.Wire;

/// <summary>
/// The server's own address as it tells it to others (in mailed links, in short links, in the website check
/// of the short-link service): the configured public address, else the address and port the connection
/// reached. Never the request's Host header: any caller can set it to a host of its own.
/// </summary>
public static class PublicAddress
{
    /// <summary>"scheme://host:port" without a trailing slash.</summary>
    public static string Origin(HttpContext context, ServerOptions options)
    {
        if (!string.IsNullOrEmpty(options.PublicBaseUrl))
            return options.PublicBaseUrl.TrimEnd('/');
        var local = LocalAddress(context);
        var host = local.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{local}]" : local.ToString();
        return $"{context.Request.Scheme}://{host}:{context.Connection.LocalPort}";
    }

    /// <summary>
    /// Every origin that names this server: the configured public address alone when there is one; else the
    /// address the connection reached, and "localhost" at the same port when that address is loopback (a
    /// program on this machine may name the server either way).
    /// </summary>
    public static IReadOnlyList<string> Origins(HttpContext context, ServerOptions options)
    {
        var origin = Origin(context, options);
        if (!string.IsNullOrEmpty(options.PublicBaseUrl) || !IPAddress.IsLoopback(LocalAddress(context)))
            return [origin];
        return [origin, $"{context.Request.Scheme}://localhost:{context.Connection.LocalPort}"];
    }

    private static IPAddress LocalAddress(HttpContext context)
    {
        var local = context.Connection.LocalIpAddress ?? IPAddress.Loopback;
        return local.IsIPv4MappedToIPv6 ? local.MapToIPv4() : local;
    }
}
