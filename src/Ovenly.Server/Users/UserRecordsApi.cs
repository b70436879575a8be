namespace Ovenly.Server.Users;

public static class UserRecordsApi
{
    public static RouteGroupBuilder MapUserRecordsApi(this RouteGroupBuilder routes)
    {
        return routes;
    }
}
