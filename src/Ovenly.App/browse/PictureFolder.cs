using Ovenly.Runtime;

namespace Ovenly.Browse;

/// <summary>
/// One flat folder of cached pictures ("thumbs" or "images" in the data folder). A file is named exactly like
/// the picture on the host, written once and used from then on; no expiry.
/// </summary>
public sealed class PictureFolder(string path)
{
    /// <summary>Largest picture file read or kept.</summary>
    public const int MaxPictureBytes = 20 * 1024 * 1024;

    /// <summary>The folder.</summary>
    public string Path { get; } = path;

    /// <summary>The cached file for <paramref name="name"/>, or null when the name is not a plain file name.</summary>
    public string? FileFor(string name) =>
        CellPicture.IsPlainFileName(name) ? System.IO.Path.Combine(Path, name) : null;

    /// <summary>Whether a cached copy of <paramref name="name"/> exists.</summary>
    public bool Has(string name) => FileFor(name) is { } file && File.Exists(file);

    /// <summary>The cached bytes of <paramref name="name"/>; null when absent, unreadable or too large.</summary>
    public byte[]? Read(string name)
    {
        if (FileFor(name) is not { } file)
            return null;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length > MaxPictureBytes)
                return null;
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("pictures", $"Cannot read cached picture {name}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Keeps downloaded bytes as <paramref name="name"/> unless a copy exists. Written to a temporary file and
    /// moved into place, so a crash never leaves half a picture and the first of two loads of one name wins.
    /// </summary>
    public void KeepIfAbsent(string name, byte[] bytes)
    {
        if (FileFor(name) is not { } file || File.Exists(file) || bytes.Length > MaxPictureBytes)
            return;
        var temp = System.IO.Path.Combine(Path, "." + name + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            Directory.CreateDirectory(Path);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another load of the same name got there first, or the disk refused: the picture is still shown.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            if (!File.Exists(file))
                Log.Warn("pictures", $"Cannot keep picture {name}: {e.Message}");
        }
    }
}
