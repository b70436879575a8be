namespace Ovenly.Server.Identity;

public static class IdentityApi
{
    public static WebApplication MapIdentityApi(this WebApplication routes)
    {
        return routes;
    }
}
