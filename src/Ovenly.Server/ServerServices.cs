namespace Ovenly.Server;

/// <summary>Registration and first-start initialisation of every server feature.</summary>
public static class ServerServices
{
    public static IServiceCollection AddServerServices(this IServiceCollection services)
    {
        // Each feature registers its own services here.
        Scan.ScanApi.AddScanApi(services);
        return services;
    }

    /// <summary>Creates and seeds stores on first start (databases, pictures, hash index).</summary>
    public static void InitialiseServerServices(this WebApplication app)
    {
    }
}
