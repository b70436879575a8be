/*
 * Follows the recipe page's picture from download to the kept file in the manager's imagepath, and
 * from there back onto the page. The tests leave the page with addToCook and return with back,
 * which drops the picture and makes the page load it again from the file. Between those steps they
 * alter the file or hold a download back, then read Picture and the image control. Pictures arrive
 * during later frames, so RunUntil has to come before any assertion about them.
 */
using Avalonia.Headless.XUnit;
using Avalonia.Media.Imaging;

namespace Ovenly.Tests.Recipe;

/// <summary>The page picture: downloaded once and kept, proportional height, dropped at rest, never the wrong recipe's.</summary>
[Collection(nameof(RecipeCollection))]
public sealed class RecipePictureTests(RecipeServer server)
{
    [AvaloniaFact]
    public void The_picture_is_downloaded_once_kept_and_read_from_the_phone_when_the_page_returns()
    {
        using var t = RecipePageWorld.Create(server);
        var page = t.Open("Shakshuka");
        t.RunUntil(() => page.Picture.Shown == "shakshuka.jpg", "the picture");

        var file = Path.Combine(t.World.Manager.imagepath, "shakshuka.jpg");
        Assert.True(File.Exists(file));
        using (var kept = new Bitmap(file))
        {
            // The width is cut to a whole number before the height is worked out from it: a
            // picture twice as wide as it is high gets a height of half that width.
            var width = (int)(page._rawImage.Bounds.Width * t.World.Manager.cellimageratio);
            Assert.Equal((double)kept.PixelSize.Height / kept.PixelSize.Width * width, page._rawImageLO.Height, 3);
        }
        Assert.False(t.World.Manager.connectionerror);

        // Leaving the page drops the picture; back brings it again, now from the phone.
        File.SetLastWriteTimeUtc(file, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        t.World.Manager.addToCook();
        Assert.False(page.Picture.HasPicture);
        t.World.Manager.back();
        t.RunUntil(() => page.Picture.Shown == "shakshuka.jpg", "the picture again");
        // The old date set above survives, which shows that the file was read and not written
        // again by a second download.
        Assert.Equal(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(file));
        // Loads counts the reading from the file as well as the download, so it is 2 here.
        Assert.Equal(2, page.Picture.Loads);
    }

    [AvaloniaFact]
    public void A_picture_that_arrives_after_the_next_recipe_was_opened_stays_off_its_page()
    {
        var held = new HeldPictures("shakshuka.jpg");
        using var t = RecipePageWorld.Create(server, held);
        var page = t.Open("Shakshuka");
        t.RunUntil(() => held.HeldRequests == 1, "the held download");

        t.World.Manager.getRecipeDetails("Fish & Chips", true, "");
        t.WaitForPage("Fish & Chips");
        t.RunUntil(() => page.Picture.Shown == "fish-chips.jpg", "the second picture");

        held.Release();
        var late = Path.Combine(t.World.Manager.imagepath, "shakshuka.jpg");
        t.RunUntil(() => File.Exists(late), "the late picture to be kept");
        // Spare frames give the late picture its chance to reach the page, which would otherwise
        // go unnoticed.
        for (var i = 0; i < 3; i++) t.Frame();
        Assert.Equal("fish-chips.jpg", page.Picture.Shown);
    }

    [AvaloniaTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cached_file_that_is_no_usable_picture_shows_the_not_available_picture_square(bool tiny)
    {
        using var t = RecipePageWorld.Create(server);
        var page = t.Open("Shakshuka");
        t.RunUntil(() => page.Picture.Shown == "shakshuka.jpg", "the picture");

        // Replace the cached copy by one the page must refuse; the page is then shown again from the phone.
        var file = Path.Combine(t.World.Manager.imagepath, "shakshuka.jpg");
        if (tiny)
        {
            // This one is a valid PNG that is refused for its size; the other case cannot be
            // decoded at all.
            using var small = new SkiaSharp.SKBitmap(32, 40);
            using var image = SkiaSharp.SKImage.FromBitmap(small);
            using var png = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(file, png.ToArray());
        }
        else
        {
            File.WriteAllBytes(file, [1, 2, 3, 4, 5]);
        }
        t.World.Manager.addToCook();
        t.World.Manager.back();
        t.RunUntil(() => page.Picture.ShowsNotAvailable, "the not-available picture");
        Assert.Same(t.World.Manager._notAvailable, page._rawImage.Source);
        // A square: the height equals the width cut to a whole number, without the ratio used for
        // real pictures.
        Assert.Equal((int)page._rawImage.Bounds.Width, page._rawImageLO.Height);
        Assert.True(File.Exists(file));
    }
}
