using System.Globalization;

namespace Ovenly.Bench.Server;

/// <summary>The "--name value" options of a benchmark run.</summary>
public static class BenchOptions
{
    /// <summary>The whole number after <paramref name="name"/>, or <paramref name="fallback"/>.</summary>
    public static int Int(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v
            : fallback;
    }

    /// <summary>The text after <paramref name="name"/>, or null.</summary>
    public static string? Text(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>A fresh, empty folder under the system temp folder, named after the run.</summary>
    public static string FreshFolder(string run) =>
        Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"ovenly-{run}-{Guid.NewGuid().ToString("N")[..12]}")).FullName;

    /// <summary>Removes a folder made by <see cref="FreshFolder"/>; a file still held open is left behind.</summary>
    public static void Remove(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The repository root (the folder holding Ovenly.slnx) above the running benchmark, or null.</summary>
    public static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ovenly.slnx")))
                return dir.FullName;
        return null;
    }

    /// <summary>Keeps the server's start-up information lines out of the figures' output.</summary>
    public static void QuietServerLogs() =>
        Environment.SetEnvironmentVariable("Logging__LogLevel__Default", "Warning");
}
