using Ovenly.Platform;
using Ovenly.Store;

namespace Ovenly.Testing;

/// <summary>Data folders prepared before the app runs, as an earlier run of it would have left them.</summary>
public static class DataFolders
{
    /// <summary>
    /// Writes one verified local cook into <paramref name="dataDir"/> and answers the app's preferences there, for
    /// the caller to add to (and save).
    /// </summary>
    public static JsonPreferences AddVerifiedCook(string dataDir, string userId)
    {
        var paths = new AppPaths(dataDir);
        var preferences = new JsonPreferences(paths.Combine(JsonPreferences.FileName));
        using var store = new dwLocalDatabase(paths, preferences, new RecordingDialogs(), new NoLocalStoreHooks());
        store.AddUser(userId, "Sam", "sam@example.com", "BS1 4DJ", 0, 1, "202501011200");
        return preferences;
    }
}
