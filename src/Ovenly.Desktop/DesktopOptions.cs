using Microsoft.Extensions.Configuration;

namespace Ovenly.Desktop;

/// <summary>
/// The desktop host's settings: appsettings.json beside the program, then OVENLY_* environment variables,
/// then the command line ("--data-dir PATH", "--backend URL", "--camera-folder DIR", "--link URL"). The access key is secret
/// and never printed. The link is a received deep link to open. The camera folder is what the picture-file camera shows on a machine without a camera.
/// </summary>
internal sealed record DesktopOptions(string DataDir, string? Backend, string AccessKey, string? CameraFolder, string? Link = null)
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
                ["--camera-folder"] = "Ovenly:CameraFolder",
                ["--link"] = "Ovenly:Link",
            })
            .Build();
        var dataDir = config["Ovenly:DataDir"];
        var backend = config["Ovenly:Backend"];
        var cameraFolder = config["Ovenly:CameraFolder"];
        return new DesktopOptions(
            string.IsNullOrWhiteSpace(dataDir) ? Platform.AppPaths.DefaultDataDir() : dataDir,
            string.IsNullOrWhiteSpace(backend) ? null : backend,
            config["Ovenly:AccessKey"] ?? "",
            string.IsNullOrWhiteSpace(cameraFolder) ? null : Path.GetFullPath(cameraFolder),
            string.IsNullOrWhiteSpace(config["Ovenly:Link"]) ? null : config["Ovenly:Link"]);
    }
}
