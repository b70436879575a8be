using Ovenly.Server.Identity;

namespace Ovenly.Server.Wire;

/// <summary>
/// GET /healthz: what a reverse proxy probes to know whether to send requests here. "ok" (200) while the
/// identity database answers; 503 while it does not (the shared database went away), so the proxy tries
/// another instance.
/// </summary>
public static class HealthEndpoint
{
    public const string Path = "/healthz";

    public static void MapHealthEndpoint(this WebApplication routes, IIdentityStore store) =>
        routes.MapGet(Path, () =>
        {
            bool up;
            try
            {
                up = store.Ping();
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                up = false;
            }
            return up ? Results.Text("ok\n") : Results.Text("database unavailable\n", statusCode: StatusCodes.Status503ServiceUnavailable);
        });
}
