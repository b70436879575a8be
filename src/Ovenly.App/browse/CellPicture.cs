namespace Ovenly.Browse;

/// <summary>
/// How a cell's picture is named and found: the file-name part of the record's image path, its type, the
/// thumbnail path on the image host. A name that is not a plain file name is never used as a path.
/// </summary>
public static class CellPicture
{
    /// <summary>The part of <paramref name="imagepath"/> after its last "/".</summary>
    public static string ImageName(string imagepath)
    {
        var slash = imagepath.LastIndexOf('/');
        return slash < 0 ? imagepath : imagepath[(slash + 1)..];
    }

    /// <summary>The text after the first "." of <paramref name="imagename"/>, up to any second "." ("pasta.jpg" gives "jpg").</summary>
    public static string ImageType(string imagename)
    {
        var pieces = imagename.Split('.');
        return pieces.Length > 1 ? pieces[1] : "";
    }

    /// <summary>The thumbnail's path on the image host: <paramref name="folder"/>, "thumbnail" and the file name joined by "/".</summary>
    public static string ThumbnailPath(string folder, string imagename) => folder + "/thumbnail/" + imagename;

    /// <summary>The full-size picture's path on the image host.</summary>
    public static string FullSizePath(string folder, string imagename) => folder + "/" + imagename;

    /// <summary>
    /// True when <paramref name="name"/> can name a file inside a picture folder: not empty, not "." or "..",
    /// no separator, drive mark or character the file system refuses.
    /// </summary>
    public static bool IsPlainFileName(string name) =>
        name.Length > 0
        && name != "." && name != ".."
        && name.IndexOfAny(Refused) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && !name.Any(char.IsControl);

    private static readonly char[] Refused = ['/', '\\', ':'];
}
