namespace Ovenly.Server.Push;

public static class PushApi
{
    public static WebApplication MapPushApi(this WebApplication routes)
    {
        return routes;
    }
}
