namespace Ovenly.Tests;

/// <summary>Temporary folders the tests make.</summary>
internal static class TestFolders
{
    /// <summary>A fresh, not yet made folder for a server's data that the caller deletes.</summary>
    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "ovenly-server-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Deletes <paramref name="folder"/> and everything in it. A file a stopped server still holds open is
    /// removed on Linux all the same; where it cannot be (Windows), the folder is left for the system's sweep
    /// rather than failing the test that used it.
    /// </summary>
    public static void Delete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
