/*
 * Runs install.sh through bash and checks what it leaves on disk, using a tiny shell script in
 * place of the published program. Run puts the script's path before the arguments, and Exec starts
 * the process, points its HOME and XDG variables below _root, and returns exit code and output.
 * The test framework makes a new instance for each test, so every test gets its own _root, which
 * Dispose deletes.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Ovenly.Tests.Shell;

/// <summary>
/// The repository's install.sh run into a temporary prefix, with its own XDG folders so nothing of the machine's
/// user changes: the launcher, the menu entry with the ovenly:// handler, the icon at every standard size, the
/// handler registered, and an uninstall that leaves the prefix as empty as it found it. The desktop tools are
/// used where the machine has them.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class InstallScriptTests : IDisposable
{
    /// <summary>
    /// Edge lengths in pixels: each one names a folder, such as 48x48, and is also the width and
    /// height its decoded image must have.
    /// </summary>
    private static readonly int[] IconSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];
    private readonly string _root = Directory.CreateTempSubdirectory("ovenly-install-").FullName;

    private string Prefix => Path.Combine(_root, "prefix");
    private string ConfigHome => Path.Combine(_root, "config");

    [Fact]
    public void Install_puts_the_app_on_the_menu_with_its_icon_and_link_handler_and_uninstall_removes_every_file()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows() || Which("bash") is null, "needs bash");
        var app = FakePublishedApp();

        var install = Run("--prefix", Prefix, "--from", app);
        // The script's output is the assertion message, so a failed install shows its own
        // explanation.
        Assert.True(install.Code == 0, install.Output);

        var launcher = Path.Combine(Prefix, "bin", "ovenly");
        Assert.True(File.Exists(launcher));
        Assert.True(File.GetUnixFileMode(launcher).HasFlag(UnixFileMode.UserExecute));
        Assert.True(File.Exists(Path.Combine(Prefix, "lib", "ovenly", "Ovenly.Desktop")));
        var entryPath = Path.Combine(Prefix, "share", "applications", "ovenly.desktop");
        var entry = File.ReadAllLines(entryPath);
        // The entry is an array of lines, so these checks compare whole lines: extra text or
        // spaces on a line would fail them.
        Assert.Contains("MimeType=x-scheme-handler/ovenly;", entry);
        Assert.Contains($"Exec=\"{launcher}\" %u", entry);
        Assert.Contains("Icon=ovenly", entry);
        foreach (int size in IconSizes)
        {
            using var icon = SKBitmap.Decode(Path.Combine(Prefix, "share", "icons", "hicolor", $"{size}x{size}", "apps", "ovenly.png"));
            Assert.Equal((size, size), (icon.Width, icon.Height));
        }
        Assert.True(File.Exists(Path.Combine(Prefix, "share", "icons", "hicolor", "scalable", "apps", "ovenly.svg")));

        // An exit code of zero is not enough here: a validator that succeeds but prints a hint
        // also fails the test.
        if (Which("desktop-file-validate") is { } validate)
        {
            var check = Exec(validate, entryPath);
            Assert.True(check.Code == 0 && check.Output.Trim().Length == 0, check.Output);
        }
        if (Which("xdg-mime") is { } xdgMime)
            Assert.Equal("ovenly.desktop", Exec(xdgMime, "query", "default", "x-scheme-handler/ovenly").Output.Trim());

        // The launcher starts the installed program with the link the system hands it.
        Assert.Equal("started with: ovenly://open?link=x", Exec(launcher, "ovenly://open?link=x").Output.Trim());

        var uninstall = Run("--prefix", Prefix, "--uninstall");
        Assert.True(uninstall.Code == 0, uninstall.Output);
        // This also catches empty folders left behind. The prefix itself has to survive the
        // uninstall, because enumerating a missing directory throws.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Prefix));
        var mimeApps = Path.Combine(ConfigHome, "mimeapps.list");
        // The associations file lies in the config folder, outside the prefix, so the emptiness
        // check above does not cover it. It may be absent.
        if (File.Exists(mimeApps))
            Assert.DoesNotContain("ovenly.desktop", File.ReadAllText(mimeApps));
    }

    [Fact]
    public void Uninstall_where_nothing_was_installed_says_so_and_touches_nothing()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows() || Which("bash") is null, "needs bash");
        // Another program's entry shares the folder the installer uses, so an uninstall that
        // cleared the whole folder would be noticed.
        Directory.CreateDirectory(Path.Combine(Prefix, "share", "applications"));
        File.WriteAllText(Path.Combine(Prefix, "share", "applications", "other.desktop"), "[Desktop Entry]\n");

        var result = Run("--prefix", Prefix, "--uninstall");

        Assert.NotEqual(0, result.Code);
        Assert.Contains("not installed", result.Output);
        Assert.True(File.Exists(Path.Combine(Prefix, "share", "applications", "other.desktop")));
    }

    // A published app folder as the installer sees one: the program, which here says what it was started with.
    private string FakePublishedApp()
    {
        var dir = Directory.CreateDirectory(Path.Combine(_root, "published")).FullName;
        var program = Path.Combine(dir, "Ovenly.Desktop");
        File.WriteAllText(program, "#!/bin/sh\necho \"started with: $*\"\n");
        // Writing the text does not make the file executable, so the permission is set separately.
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(Path.Combine(dir, "desktopsettings.json"), "{}");
        return dir;
    }

    /// <summary>
    /// The script is an argument of bash, so it needs no execute permission of its own.
    /// </summary>
    private (int Code, string Output) Run(params string[] args) => Exec("bash", [Path.Combine(RepositoryRoot(), "install.sh"), .. args]);

    /// <summary>
    /// Returns standard output followed by standard error, not interleaved as they were written. A
    /// process still running after 60 seconds is killed with its children and fails the test.
    /// </summary>
    private (int Code, string Output) Exec(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        info.Environment["HOME"] = Path.Combine(_root, "home");
        info.Environment["XDG_CONFIG_HOME"] = ConfigHome;
        // Both data variables name the prefix's share folder, so desktop tools look up entries
        // there and not in the machine's own folders.
        info.Environment["XDG_DATA_HOME"] = Path.Combine(Prefix, "share");
        info.Environment["XDG_DATA_DIRS"] = Path.Combine(Prefix, "share");
        using var process = Process.Start(info)!;
        // Both reads start before the wait: a child that filled an unread pipe would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} did not end");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    /// <summary>
    /// Gives the first match in PATH order, or null, which callers use to skip a test or an
    /// optional check.
    /// </summary>
    private static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Climbs from the test binaries' folder to the nearest ancestor holding Ovenly.slnx, and
    /// throws once there is no parent left.
    /// </summary>
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ovenly.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
