namespace Ovenly.Server.Scan;

/// <summary>
/// The folder of uploaded photos. Only names that <see cref="ScanNames.Normalise"/> accepts reach it,
/// so every file it touches is a photo directly inside the folder.
/// </summary>
public sealed class ScanStore(string folder)
{
    private const string HintExtension = ".rotate";

    /// <summary>The folder the photos are stored in.</summary>
    public string Folder { get; } = folder;

    /// <summary>Folder where photos of the testing upload are also kept for building test sets.</summary>
    public string SourceFolder => Path.Combine(Folder, "source");

    /// <summary>Full path of a stored photo, or null when the name is not a photo name.</summary>
    public string? PathOf(string? name) => ScanNames.Normalise(name) is { } stored ? Path.Combine(Folder, stored) : null;

    /// <summary>Stores a photo under its name; false when the name is taken (a photo is never overwritten).</summary>
    public bool TryAdd(string storedName, byte[] jpeg, int rotate, bool keepSource)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, storedName);
        var temp = Path.Combine(Folder, "." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllBytes(temp, jpeg);
        try
        {
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException)
        {
            File.Delete(temp);
            return false;
        }
        File.WriteAllText(path + HintExtension, rotate.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (keepSource)
        {
            Directory.CreateDirectory(SourceFolder);
            File.Copy(path, Path.Combine(SourceFolder, storedName), overwrite: true);
        }
        return true;
    }

    /// <summary>The "rotate" value posted with a stored photo (0 when unknown).</summary>
    public int RotateHint(string path)
    {
        try
        {
            return int.TryParse(File.ReadAllText(path + HintExtension), out var r) ? r : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Deletes a stored photo with its hint and the copy the testing upload kept; false when the name is not a
    /// photo name or no such photo exists.
    /// </summary>
    public bool Remove(string? name)
    {
        if (PathOf(name) is not { } path || !File.Exists(path))
            return false;
        File.Delete(path);
        File.Delete(path + HintExtension);
        if (Directory.Exists(SourceFolder))
            File.Delete(Path.Combine(SourceFolder, Path.GetFileName(path)));
        return true;
    }
}
