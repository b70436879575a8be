using Microsoft.Extensions.Configuration;
using Ovenly.Config;

namespace Ovenly.Desktop;

/// <summary>
/// The desktop host's settings: desktopsettings.json beside the program (the embedded backend keeps its own
/// appsettings.json), then OVENLY_* environment variables, then the command line ("--data-dir PATH",
/// "--backend URL", "--camera-folder DIR", "--link URL", "--headless"). The app's configuration is the
/// "Ovenly" section bound by name to <see cref="OvenlyConfig"/> ("--backend" sets its <c>Backend</c>; the
/// access key is secret and never printed); the rest are the host's own switches. The link is a received deep
/// link to open. The camera folder is what the picture-file camera shows on a machine without a camera.
/// </summary>
internal sealed record DesktopOptions(string DataDir, OvenlyConfig Config, string? CameraFolder, string? Link = null)
{
    /// <summary>The settings file beside the program.</summary>
    public const string SettingsFile = "desktopsettings.json";

    /// <summary>The switch that runs the app without a display (see <see cref="Headless"/>).</summary>
    public const string HeadlessSwitch = "--headless";

    /// <summary>
    /// Runs without a display: the same app in an offscreen window, writing what it does as lines on standard
    /// output. For scripted checks and tests on machines without a screen.
    /// </summary>
    public bool Headless { get; init; }

    public static DesktopOptions From(string[] args)
    {
        // A switch without a value would take the next argument as its value: it is read here and left out.
        bool headless = args.Contains(HeadlessSwitch);
        args = [.. args.Where(a => a != HeadlessSwitch)];
        // The system's URL handlers pass the link alone ("ovenly %u", "ovenly.exe %1"); it reads as "--link".
        string? bareLink = BareLink(args, out args);
        var config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile(SettingsFile, optional: true)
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
        var cameraFolder = config["Ovenly:CameraFolder"];
        return new DesktopOptions(
            string.IsNullOrWhiteSpace(dataDir) ? Platform.AppPaths.DefaultDataDir() : dataDir,
            OvenlyConfig.Bind(name => config.GetSection(OvenlyConfig.Section)[name]),
            string.IsNullOrWhiteSpace(cameraFolder) ? null : Path.GetFullPath(cameraFolder),
            string.IsNullOrWhiteSpace(config["Ovenly:Link"]) ? bareLink : config["Ovenly:Link"])
        {
            Headless = headless,
        };
    }

    /// <summary>
    /// The first argument that is a link on its own (an "ovenly:", "http:" or "https:" address that is not the value
    /// of a switch), and the arguments without it.
    /// </summary>
    internal static string? BareLink(string[] args, out string[] rest)
    {
        var kept = new List<string>();
        string? link = null;
        for (var i = 0; i < args.Length; i++)
        {
            bool switchValue = i > 0 && args[i - 1].StartsWith("--", StringComparison.Ordinal) && !args[i - 1].Contains('=', StringComparison.Ordinal);
            if (link is null && !switchValue && Uri.TryCreate(args[i], UriKind.Absolute, out var uri)
                && uri.Scheme is "ovenly" or "http" or "https")
            {
                link = args[i];
                continue;
            }
            kept.Add(args[i]);
        }
        rest = [.. kept];
        return link;
    }
}
