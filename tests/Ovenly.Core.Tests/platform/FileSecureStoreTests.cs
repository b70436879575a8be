/*
 * Checks that FileSecureStore keeps values across instances, hides them on disk and treats
 * whatever it cannot unseal as absent. The tests write through one store, often alter the key or
 * store file directly, then read through a new store so that the answer comes from disk. Rewrite
 * and Swap make the subtler damage, leaving valid JSON and base64. All of it happens in a folder
 * of the test's own, deleted afterwards.
 */
using System.Text;
using System.Text.Json;
using Ovenly.Platform;

namespace Ovenly.Tests.Platform;

public sealed class FileSecureStoreTests : IDisposable
{
    private const string Secret = "p4ssw0rd-that-must-stay-hidden";
    private readonly AppPaths _paths = new(Path.Combine(Path.GetTempPath(), "ovenly-secure-" + Guid.NewGuid().ToString("N")));

    public void Dispose() => Directory.Delete(_paths.DataDir, recursive: true);

    [Fact]
    public void A_value_survives_a_new_store_on_the_same_folder_and_is_gone_after_removal()
    {
        new FileSecureStore(_paths).Set("_ovlsecret", Secret);
        var again = new FileSecureStore(_paths);
        Assert.Equal(Secret, again.Get("_ovlsecret"));
        Assert.Null(again.Get("other"));

        again.Remove("_ovlsecret");
        Assert.Null(new FileSecureStore(_paths).Get("_ovlsecret"));
    }

    [Fact]
    public void No_file_of_the_data_folder_holds_the_value_in_clear()
    {
        new FileSecureStore(_paths).Set("_ovlsecret", Secret);
        // Goes through the key file as well as the store file, so the value may not leak into
        // either.
        foreach (var file in Directory.GetFiles(_paths.DataDir))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.DoesNotContain(Secret, Encoding.UTF8.GetString(bytes));
            // Catches a store that merely encodes the value: base64 hides it from the check above
            // but is no encryption.
            Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes(Secret)), Encoding.UTF8.GetString(bytes));
        }
    }

    [Fact]
    public void Key_and_values_are_readable_by_the_user_alone()
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws, so the test
        // passes there without checking.
        if (OperatingSystem.IsWindows()) return;
        new FileSecureStore(_paths).Set("_ovlsecret", Secret);
        foreach (var name in new[] { FileSecureStore.KeyFileName, FileSecureStore.StoreFileName })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_paths.Combine(name)));
    }

    /// <summary>
    /// The cases reach ever deeper: first the file fails to parse, then the value fails to decode,
    /// or decodes to too little (AAAA gives 3 bytes). The last two have well-formed values, so only
    /// an integrity check notices the flipped bit, and only a seal tied to the entry's name notices
    /// the swap.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "store file is not JSON", path => File.WriteAllText(path, "{not json") },
        { "store file is empty", path => File.WriteAllBytes(path, []) },
        { "value is not base64", path => File.WriteAllText(path, """{"_ovlsecret":"%%%"}""") },
        { "value is too short", path => File.WriteAllText(path, """{"_ovlsecret":"AAAA"}""") },
        { "one byte of the cipher flipped", path => Rewrite(path, v => { v[^1] ^= 1; return v; }) },
        { "value moved under another key", path => Swap(path, "_ovlsecret", "other") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_store_reads_as_absent_and_accepts_new_values(string why, Action<string> damage)
    {
        var store = new FileSecureStore(_paths);
        store.Set("_ovlsecret", Secret);
        // The second entry gives Swap something to exchange with.
        store.Set("other", "second");
        damage(_paths.Combine(FileSecureStore.StoreFileName));

        var reread = new FileSecureStore(_paths);
        // Assert.True is used because it takes a message, so a failure names the damage.
        Assert.True(reread.Get("_ovlsecret") is null, why);
        // Damage must not block later writes, even when the whole file was unreadable.
        reread.Set("_ovlsecret", "fresh");
        Assert.Equal("fresh", new FileSecureStore(_paths).Get("_ovlsecret"));
    }

    [Fact]
    public void Values_sealed_under_a_lost_key_are_not_read_with_a_new_one()
    {
        new FileSecureStore(_paths).Set("_ovlsecret", Secret);
        File.Delete(_paths.Combine(FileSecureStore.KeyFileName));

        var store = new FileSecureStore(_paths);
        Assert.Null(store.Get("_ovlsecret"));
        store.Set("x", "y");
        // Asked again after a write, when a new key is certainly in use: the old entry must still
        // read as absent, without an exception, beside the readable new one.
        Assert.Null(store.Get("_ovlsecret"));
        Assert.Equal("y", store.Get("x"));
    }

    private static void Rewrite(string path, Func<byte[], byte[]> change)
    {
        var entries = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
        // Decodes, changes and re-encodes the sealed bytes, so the entry stays valid base64 and
        // the damage lies in the cipher alone.
        entries["_ovlsecret"] = Convert.ToBase64String(change(Convert.FromBase64String(entries["_ovlsecret"])));
        File.WriteAllText(path, JsonSerializer.Serialize(entries));
    }

    private static void Swap(string path, string from, string to)
    {
        // Each sealed value now sits under a key it was not sealed for.
        var entries = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
        (entries[from], entries[to]) = (entries[to], entries[from]);
        File.WriteAllText(path, JsonSerializer.Serialize(entries));
    }
}
