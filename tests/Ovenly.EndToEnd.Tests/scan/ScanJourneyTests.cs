using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Microsoft.Extensions.DependencyInjection;
using Ovenly.Platform;
using Ovenly.Recipe;
using Ovenly.Scan;
using Ovenly.Server.Images;
using Ovenly.Server.Scan;
using Ovenly.Shell;
using Ovenly.Tests.Account;
using SkiaSharp;

namespace Ovenly.Tests.Scan;

/// <summary>
/// Scanning the book in the running app against the real reference server: the picture-file camera shows one
/// of the book's own pictures, the shutter uploads a capture of the whole window, the combined search runs on
/// the server's index of the book, and the verdict names the recipe; "yes" removes the photo from the server,
/// and the verdict's button opens the recipe page.
/// </summary>
[Collection(HeadlessUi.Name)]
public sealed class ScanJourneyTests
{
    [AvaloniaFact]
    public async Task A_book_picture_held_to_the_camera_is_named_confirmed_and_opened()
    {
        await using var app = await AppSession.StartAsync();
        var book = app.Server.Services.GetRequiredService<BookPictures>();
        var picture = book.List().Where(p => !p.Hidden).OrderBy(p => p.RecipeName, StringComparer.Ordinal).First();
        var shown = Directory.CreateDirectory(Path.Combine(app.Root, "camera")).FullName;
        File.Copy(picture.FullSizePath, Path.Combine(shown, picture.FileName));
        var camera = new PictureFileCamera(shown);

        app.Open(camera);
        // Panel slides run on the wall clock; without them a tap lands where the panel logically is at once.
        foreach (var panel in app.World.Shell.Panels.Children.OfType<dishwisePanel>())
            panel.Transitions = null;
        app.PastSplash();
        await AccountJourneyTests.SignUpVerified(app, "scan@example.com", "Buckwheat-Pw-9");
        var world = app.World;
        world.Manager.home();
        app.Advance(0.5);

        var card = AppSession.Find<Button>(dwPanelHome.instance!, "ScanCard");
        app.Tap(card);
        Assert.True(world.Scan.IsOpen);
        var screen = world.Scan.Screen!;
        var scan = screen.Manager!;
        app.Tap(screen.ScanButton);
        var view = screen.CaptureView!;
        await app.Until(() => view._hideMe.IsVisible, "the camera feed");
        Assert.Equal(camera.Current, Path.Combine(shown, picture.FileName));

        app.Tap(view.ShutterButton);
        await app.Until(() => scan.RecognisedRecipe.Length > 0 || scan._results.Text is ScanTexts.NoMatch or ScanTexts.UploadFailed,
            "the verdict");
        Assert.Equal(picture.RecipeName, scan.RecognisedRecipe);
        var verdict = scan._results.Text;
        Assert.True(verdict.StartsWith(ScanTexts.ClearLeaderDP, StringComparison.Ordinal) || verdict.StartsWith(ScanTexts.AfterAllScans, StringComparison.Ordinal),
            "an accurate verdict: " + verdict);
        Assert.Contains("\n" + picture.RecipeName + " ", verdict, StringComparison.Ordinal);
        Assert.Contains(picture.RecipeName, screen.ResultsText.Text, StringComparison.Ordinal);
        Assert.Null(screen.CaptureView);

        // The photo is on the server until the user says the answer was right.
        var store = app.Server.Services.GetRequiredService<ScanService>().Store;
        var photo = Path.Combine(store.Folder, scan.lastImage);
        Assert.Matches(@"^\d{18}\.jpg$", scan.lastImage);
        Assert.True(File.Exists(photo), "the uploaded photo is in the server's scans folder");
        using (var codec = SKCodec.Create(photo))
            Assert.Equal((430, 932), (codec.Info.Width, codec.Info.Height)); // the whole window, preview and all
        app.Tap(screen.YesButton);
        Assert.False(screen.YesNo.IsVisible);
        await app.Until(() => !File.Exists(photo), "the photo's removal on the server");

        // The verdict's button opens the recipe page in front of the scan screen's place.
        Assert.True(screen.OpenRecipeButton.IsVisible);
        Assert.Equal("Open " + picture.RecipeName, screen.OpenRecipeButton.Content);
        app.Tap(screen.OpenRecipeButton);
        await app.Until(() => world.Manager.Top._whichpanel == dishwiseManager.RecipeDetailsPanel
            && dwPanelRecipeDetails.instance!._recipename == picture.RecipeName, "the recipe page");
        Assert.False(world.Scan.IsOpen);
        Assert.False(screen.IsVisible);
    }
}
