/*
 * Drives the QR reader inside a headless app with a scanner that reads only what the test tells it
 * to. Open builds that world and replaces both ways of fetching a recipe with recorders that write
 * to one list, so a test can tell which way was used and that nothing else was fetched. Run
 * performs the navigation a test names in words. The tests then compare the reader's state, the
 * scanner's state, the page stack and the recorded fetches; the last one uses a camera fed from
 * picture files instead.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Interactivity;
using Avalonia.Threading;
using Ovenly.Shell;
using Ovenly.Tests.Shell;

namespace Ovenly.Tests.Scan;

/// <summary>
/// The QR reader in the app world: opened from the menu, a read brings the shopping list to the front and
/// fetches the named recipe for the list only; navigating away or going back closes it without importing.
/// </summary>
[Collection(ScanHarness.LoopCollection)]
public sealed class QrReaderTests
{
    /// <summary>
    /// Entries in Fetches read name|loadPage|linked. The recorder for the shopping list writes
    /// False for loadPage, so "Shakshuka|False|" is a fetch for the list and "Shakshuka|True|" one
    /// that opens the page. The caller disposes the world.
    /// </summary>
    private static (TestWorld World, RecordingQrScanner Scanner, List<string> Fetches) Open()
    {
        var scanner = new RecordingQrScanner();
        var world = TestWorld.Create(options: o => o with { QrScanner = () => scanner }).PastSplash();
        var fetches = new List<string>();
        world.ShellLinks.getRecipeDetails = (name, loadPage, linked) =>
            fetches.Add($"{name}|{loadPage}|{linked}");
        // The shopping-list fetch stays in flight: its answer is the backend's business, tested end to end.
        world.World.Qr.Fetch = (name, _) =>
        {
            fetches.Add($"{name}|False|");
            // A task that never completes, so nothing that waits for the fetch goes on during the
            // test.
            return new TaskCompletionSource().Task;
        };
        return (world, scanner, fetches);
    }

    /// <summary>
    /// Performs comma-separated steps in order. An empty text does nothing, and an unknown word
    /// throws, so a typo in the test data cannot pass unnoticed.
    /// </summary>
    private static void Run(dishwiseManager manager, string openers)
    {
        foreach (var opener in openers.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (opener)
            {
                case "shop": manager.addShoppingPage(); break;
                case "favs": manager.addFavs(); break;
                case "cook": manager.addToCook(); break;
                case "back": manager.back(); break;
                default: throw new ArgumentException(opener);
            }
        }
    }

    /// <summary>
    /// Stack before (openers), what ends the reading (a read text, or an opener), the stack after, and the
    /// fetch it started (empty: none).
    /// </summary>
    [AvaloniaTheory]
    [InlineData("shop", "read:Shakshuka", "0,2", "Shakshuka|False|")] // list on top stays on top
    [InlineData("shop,favs", "read:Shakshuka", "0,3,2", "Shakshuka|False|")] // deeper: moved to the top
    [InlineData("", "read:Shakshuka", "0,2", "Shakshuka|False|")] // not open: pushed
    [InlineData("favs,cook", "read:Lemon Tart", "0,3,7,2", "Lemon Tart|False|")]
    [InlineData("shop", "read:No Such Dish", "0,2", "No Such Dish|False|")] // the name is passed as read
    [InlineData("shop", "favs", "0,2,3", "")] // navigating away closes without importing
    [InlineData("shop,favs", "back", "0,2,3", "")] // back closes the reader only
    public void A_read_or_a_way_out_closes_the_reader(string before, string end, string stackAfter, string fetch)
    {
        var (world, scanner, fetches) = Open();
        using var _ = world;
        var manager = world.Manager;
        Run(manager, before);

        world.World.Qr.loadQRScanner();
        // Checked while open, so the closed state asserted further down is known to come from the
        // read or the navigation.
        Assert.True(manager._qrloaded);
        Assert.True(world.World.Qr.View!.IsVisible);
        // The text after "read:" goes to the scanner as if read from a code; any other text is a
        // navigation step for Run.
        if (end.StartsWith("read:", StringComparison.Ordinal)) scanner.Read(end["read:".Length..]);
        else Run(manager, end);

        Assert.False(manager._qrloaded);
        Assert.False(world.World.Qr.View.IsVisible);
        Assert.False(scanner.IsRunning);
        Assert.Equal(stackAfter, string.Join(",", world.Stack));
        // Compares the whole list, so a second fetch fails the test as well as a missing one.
        Assert.Equal(fetch.Length == 0 ? [] : [fetch], fetches);
    }

    [AvaloniaFact]
    public void Opening_twice_starts_once_and_closing_when_closed_does_nothing()
    {
        var (world, scanner, fetches) = Open();
        using var _ = world;
        var qr = world.World.Qr;

        // A name given while the reader is closed must neither fetch nor change the stack.
        qr.removeQRScanner("Shakshuka");
        Assert.Empty(fetches);
        Assert.Equal("0", string.Join(",", world.Stack));

        qr.loadQRScanner();
        qr.loadQRScanner();
        Assert.Equal(1, scanner.Starts);
        // The second load must not add the view to the scan layer again.
        Assert.Single(world.World.Shell.Scan.Children, c => c == qr.View);

        // An empty name closes the reader without a fetch. The name in the next call then comes
        // too late, since the reader is already closed.
        qr.removeQRScanner("");
        qr.removeQRScanner("Shakshuka");
        Assert.Empty(fetches);
        Assert.Equal("0", string.Join(",", world.Stack));
    }

    [AvaloniaFact]
    public void The_menu_entry_opens_the_reader_and_its_back_button_closes_it()
    {
        var (world, scanner, _) = Open();
        using var __ = world;
        var shell = world.World.Shell;
        shell.ShowMenu(true);

        var entry = shell.FindControl<Button>("MenuQr")!;
        // Bounds are filled in by layout, so without this pass the height check could read a size
        // from before the menu was shown.
        world.Window.UpdateLayout();
        Assert.True(entry.Bounds.Height >= 44, "a 44 px target");
        entry.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
        // Runs what the click has queued on the dispatcher before the results are read.
        Dispatcher.UIThread.RunJobs();
        Assert.False(shell.IsMenuShowing);
        Assert.True(world.Manager._qrloaded);
        Assert.Equal(1, scanner.Starts);

        world.World.Qr.View!.FindControl<Button>("BackButton")!.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
        Assert.False(world.Manager._qrloaded);
        Assert.False(scanner.IsRunning);
        Assert.Equal("0", string.Join(",", world.Stack));
    }

    [AvaloniaFact]
    public void A_spoken_name_opens_the_recipe_page()
    {
        var (world, _, fetches) = Open();
        using var __ = world;
        // Unlike a scanned name, this one goes through getRecipeDetails with loadPage true and
        // leaves the shopping list's fetch alone.
        world.World.Qr.addRecipeAfterSTT("Shakshuka");
        Assert.Equal(["Shakshuka|True|"], fetches);
    }

    [AvaloniaFact]
    public void The_camera_picture_shows_while_looking_and_a_picture_without_a_code_says_so()
    {
        // The folder and its picture are made before the world, whose camera is given the folder.
        // The picture is a single flat colour, so it holds no code to find.
        var pictures = TestWorld.NewDataDir();
        using (var bitmap = new SkiaSharp.SKBitmap(300, 200))
        {
            bitmap.Erase(SkiaSharp.SKColors.Goldenrod);
            using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(pictures, "tart.png"), data.ToArray());
        }
        using var world = TestWorld.Create(options: o => o with { Camera = new Ovenly.Platform.PictureFileCamera(pictures) }).PastSplash();
        var qr = world.World.Qr;

        qr.loadQRScanner();
        // The preview is checked only after a frame has run, which gives the camera picture time
        // to reach the view.
        world.Step();
        Assert.NotNull(qr.View!.Preview.Source);
        Assert.True(world.Manager._qrloaded, "no code in the feed: still looking");

        qr.OpenImageFile(Path.Combine(pictures, "tart.png"));
        Assert.Equal("No recipe code found in that picture.", qr.View.Status.Text);
        // A picture without a code leaves the reader open, so the cook can try again.
        Assert.True(world.Manager._qrloaded);

        world.Manager.back();
        // Going back must also let go of the last camera picture, not only hide the view.
        Assert.Null(qr.View.Preview.Source);
        Assert.False(qr.scanner!.IsRunning);
        // Clearing up is best effort: a folder that cannot be deleted must not fail the test.
        try { Directory.Delete(pictures, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
