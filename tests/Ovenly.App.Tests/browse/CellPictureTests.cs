/*
 * Checks the string rules that turn a backend picture path into a file name, a type and host
 * paths, and that decide whether a name may serve as a file name.
 */
using Ovenly.Browse;

namespace Ovenly.Tests.Browse;

/// <summary>Picture names from the backend: which part is the file, where it lives on the host, and which names may touch the disk.</summary>
public sealed class CellPictureTests
{
    /// <summary>
    /// The type is the piece after the first dot, not the last extension, so pasta.final.jpeg gives
    /// final. A path ending in a slash has an empty last piece, which gives an empty name and an
    /// empty type.
    /// </summary>
    [Theory]
    [InlineData("pasta.jpg", "pasta.jpg", "jpg")]
    [InlineData("recipes/2019/pasta.jpg", "pasta.jpg", "jpg")]
    [InlineData("pasta.final.jpeg", "pasta.final.jpeg", "final")]
    [InlineData("folder/", "", "")]
    public void Name_and_type_come_from_the_last_path_piece(string imagepath, string name, string type)
    {
        Assert.Equal(name, CellPicture.ImageName(imagepath));
        Assert.Equal(type, CellPicture.ImageType(CellPicture.ImageName(imagepath)));
    }

    [Fact]
    public void Thumbnails_and_full_size_pictures_have_their_own_host_paths()
    {
        Assert.Equal("/ovenly_WIP/images/recipes/thumbnail/pasta.jpg", CellPicture.ThumbnailPath("/ovenly_WIP/images/recipes", "pasta.jpg"));
        Assert.Equal("/ovenly_WIP/images/recipes/pasta.jpg", CellPicture.FullSizePath("/ovenly_WIP/images/recipes", "pasta.jpg"));
    }

    /// <summary>
    /// Backslashes, colons and line breaks are legal in Linux file names, yet these rows expect
    /// false on whatever system runs the tests.
    /// </summary>
    [Theory]
    [InlineData("pasta.jpg", true)]
    [InlineData("lemon drizzle cake.png", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("..\\..\\secrets.txt", false)]
    [InlineData("c:evil.jpg", false)]
    [InlineData("bad\0name.jpg", false)]
    [InlineData("new\nline.jpg", false)]
    public void Only_plain_file_names_are_used_as_paths(string name, bool plain)
    {
        Assert.Equal(plain, CellPicture.IsPlainFileName(name));
    }
}
