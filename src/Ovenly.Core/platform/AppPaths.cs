namespace Ovenly.Platform;

/// <summary>The app's private data folder: XDG data home, LocalAppData or Application Support, or --data-dir.</summary>
public sealed class AppPaths
{
    public AppPaths(string dataDir)
    {
        DataDir = Path.GetFullPath(dataDir);
        Directory.CreateDirectory(DataDir);
    }

    public string DataDir { get; }

    /// <summary>The platform's default data folder for the app.</summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "ovenly");
        }
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Ovenly");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Ovenly");
    }

    /// <summary>
    /// The data folder named by "--data-dir PATH" (or "--data-dir=PATH") on the command line, else the
    /// platform's default.
    /// </summary>
    public static AppPaths FromArgs(IReadOnlyList<string> args) => new(DataDirFromArgs(args) ?? DefaultDataDir());

    /// <summary>The value of "--data-dir" on the command line, or null.</summary>
    public static string? DataDirFromArgs(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Count && args[i + 1].Length > 0) return args[i + 1];
            if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal) && args[i].Length > 11) return args[i][11..];
        }
        return null;
    }

    /// <summary>A file or folder inside the data folder.</summary>
    public string Combine(string name) => Path.Combine(DataDir, name);
}
