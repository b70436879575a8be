namespace Ovenly.Server.Storage;

/// <summary>
/// Keeps the data folder private to the server's user: the folder and every folder in it 0700, every file
/// 0600. The folder holds password hashes, live reset links in the mailbox, the token key and the uploaded
/// photos; nobody else on the machine reads them. Files made later inside inherit the protection of their
/// folder (SQLite gives its -wal and -shm files the mode of their database).
/// </summary>
public static class PrivateDataFolder
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates <paramref name="folder"/> as 0700 when it does not exist yet.</summary>
    public static void Create(string folder)
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, FolderMode);
    }

    /// <summary>Narrows the modes of <paramref name="folder"/> and everything in it (nothing to do on Windows, whose profile folders are private).</summary>
    public static void Restrict(string folder)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder))
            return;
        Narrow(folder, FolderMode);
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
        {
            if (entry.LinkTarget is not null)
                continue;
            Narrow(entry.FullName, entry is DirectoryInfo ? FolderMode : FileMode);
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Narrow(string path, UnixFileMode mode)
    {
        try
        {
            if (File.GetUnixFileMode(path) != mode)
                File.SetUnixFileMode(path, mode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone meanwhile, or not ours: nothing to narrow.
        }
    }
}
