using Microsoft.Extensions.Configuration;

namespace Ovenly.Desktop;

/// <summary>
/// The desktop host's settings: appsettings.json beside the program, then OVENLY_* environment variables,
/// then the command line ("--data-dir PATH", "--backend URL"). The access key is secret and never printed.
/// </summary>
internal sealed record DesktopOptions(string DataDir, string? Backend, string AccessKey)
{
    public static DesktopOptions From(string[] args)
    {
        var config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("OVENLY_")
            .AddCommandLine(args, new Dictionary<string, string>
            {
                ["--data-dir"] = "Ovenly:DataDir",
                ["--backend"] = "Ovenly:Backend",
            })
            .Build();
        var dataDir = config["Ovenly:DataDir"];
        var backend = config["Ovenly:Backend"];
        return new DesktopOptions(
            string.IsNullOrWhiteSpace(dataDir) ? Platform.AppPaths.DefaultDataDir() : dataDir,
            string.IsNullOrWhiteSpace(backend) ? null : backend,
            config["Ovenly:AccessKey"] ?? "");
    }
}
