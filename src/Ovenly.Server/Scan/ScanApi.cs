namespace Ovenly.Server.Scan;

public static class ScanApi
{
    public static RouteGroupBuilder MapScanApi(this RouteGroupBuilder routes)
    {
        return routes;
    }
}
