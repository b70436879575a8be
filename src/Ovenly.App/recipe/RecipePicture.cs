using Avalonia.Media.Imaging;
using SkiaSharp;

namespace Ovenly.Recipe;

/// <summary>
/// The recipe page's picture files: where a picture lives on the image host and in the phone's cache, how its
/// bytes become a picture, and how a download is kept.
/// </summary>
public static class RecipePicture
{
    /// <summary>Host folder of the full-size recipe pictures.</summary>
    public const string HostFolder = "/ovenly_WIP/images/recipes";

    /// <summary>A cached picture this small (either way) or smaller shows the not-available picture.</summary>
    public const int TooSmall = 32;

    /// <summary>Pictures larger than this either way are refused rather than decoded.</summary>
    public const int MaxDimension = 8192;

    /// <summary>Downloads larger than this are refused.</summary>
    public const int MaxBytes = 20 * 1024 * 1024;

    /// <summary>Widest the page decodes a picture to: three pixels per design unit of a phone-wide page.</summary>
    public const int MaxDecodeWidth = 1290;

    /// <summary>
    /// The cache file name of an image path: its file-name part, or null when that is empty, "." or "..", or
    /// carries a character no file name may have (the name comes from the backend and must stay in its folder).
    /// </summary>
    public static string? CacheName(string? imagePath)
    {
        var name = RecipeDeepLink.FileName(imagePath);
        if (name.Length == 0 || name == "." || name == "..") return null;
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains('\\', StringComparison.Ordinal)) return null;
        return name;
    }

    /// <summary>The host path of a full-size picture: the recipe folder joined with the file name.</summary>
    public static string HostPath(string imagename) => HostFolder + "/" + imagename;

    /// <summary>
    /// Decodes picture bytes, at most <see cref="MaxDecodeWidth"/> pixels wide. Null when the bytes are not a
    /// picture or it is larger than <see cref="MaxDimension"/> either way. Safe to run off the main loop.
    /// </summary>
    public static DecodedPicture? Decode(byte[] bytes)
    {
        if (bytes.Length == 0) return null;
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec is null) return null;
            var (width, height) = (codec.Info.Width, codec.Info.Height);
            if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension) return null;
            using var stream = new MemoryStream(bytes, writable: false);
            var bitmap = width > MaxDecodeWidth ? Bitmap.DecodeToWidth(stream, MaxDecodeWidth) : new Bitmap(stream);
            return new DecodedPicture(bitmap, width, height);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Keeps a downloaded picture under <paramref name="file"/> unless a file of that name exists. Written to a
    /// temporary file and moved into place, so a reader never sees half a picture and the first of two
    /// concurrent downloads wins.
    /// </summary>
    public static void Keep(string file, byte[] bytes)
    {
        if (File.Exists(file)) return;
        var temp = file + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: false);
        }
        catch (IOException e)
        {
            Runtime.Log.Info("picture", "Picture not kept: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            Runtime.Log.Info("picture", "Picture not kept: " + e.Message);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
