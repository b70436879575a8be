namespace Ovenly.Server.DeepLinks;

public static class DeepLinkApi
{
    public static WebApplication MapDeepLinkApi(this WebApplication routes)
    {
        return routes;
    }
}
