/*
 * Checks the picture cache against real files in a temporary directory: the first write under a
 * name wins, names that are not plain are refused, and a missing file reads as null. xUnit makes a
 * new instance for each test, so the GUID in _root gives each its own directory, which Dispose
 * removes.
 */
using Ovenly.Browse;

namespace Ovenly.Tests.Browse;

/// <summary>The picture cache folders: written once, read back, nothing outside the folder.</summary>
public sealed class PictureFolderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ovenly-pictures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws when the directory is missing, and a test may end without having
        // written anything.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_picture_is_kept_once_and_a_later_download_under_the_same_name_changes_nothing()
    {
        var thumbs = new PictureFolder(Path.Combine(_root, "thumbs"));

        thumbs.KeepIfAbsent("pasta.jpg", [1, 2, 3]);
        thumbs.KeepIfAbsent("pasta.jpg", [9, 9]);

        Assert.True(thumbs.Has("pasta.jpg"));
        Assert.Equal([1, 2, 3], thumbs.Read("pasta.jpg"));
        Assert.Equal(["pasta.jpg"], Directory.GetFiles(thumbs.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("../escape.jpg")]
    [InlineData("..\\escape.jpg")]
    [InlineData("")]
    public void A_name_that_is_not_plain_is_neither_read_nor_written(string name)
    {
        var thumbs = new PictureFolder(Path.Combine(_root, "a", "thumbs"));
        Directory.CreateDirectory(thumbs.Path);
        // This is where ../escape.jpg would lead from thumbs, so a leak would show as a 7 read
        // back or as the file overwritten with 1.
        File.WriteAllBytes(Path.Combine(_root, "a", "escape.jpg"), [7]);

        thumbs.KeepIfAbsent(name, [1]);

        Assert.Null(thumbs.FileFor(name));
        Assert.False(thumbs.Has(name));
        Assert.Null(thumbs.Read(name));
        Assert.Empty(Directory.GetFileSystemEntries(thumbs.Path));
        Assert.Equal([7], File.ReadAllBytes(Path.Combine(_root, "a", "escape.jpg")));
    }

    [Fact]
    public void A_missing_file_reads_as_none()
    {
        Assert.Null(new PictureFolder(Path.Combine(_root, "images")).Read("nothing.jpg"));
    }
}
