namespace Ovenly.Server.Catalogue;

public static class CatalogueApi
{
    public static RouteGroupBuilder MapCatalogueApi(this RouteGroupBuilder routes)
    {
        return routes;
    }
}
