namespace Ovenly.Server.Images;

public static class ImageHostApi
{
    public static RouteGroupBuilder MapImageHost(this RouteGroupBuilder routes)
    {
        return routes;
    }
}
