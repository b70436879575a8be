/*
 * Runs the app in a headless window against a server started in the same process and checks what a
 * scanned recipe code does to the shopping list and the panel stack. Each test builds its own
 * temporary folder, puts a code picture where the camera or the file opener will find it, and
 * starts the server before the app, because the app's configuration needs the server's address.
 * OpenApp then builds the app world, PastStartUp brings it to a usable state, and the test drives
 * the scanner and steps the app until the expected result shows. Close runs in a finally block, so
 * a failed assertion still ends the world.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Interactivity;
using Avalonia.Threading;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Server;
using Ovenly.Shell;
using Ovenly.Shopping;
using Ovenly.Store;

using Ovenly.Tests.Platform;

namespace Ovenly.Tests.Scan;

/// <summary>
/// A recipe code held to the camera in the running app against the real reference server: the code names a
/// recipe, the shopping list comes to the front and the recipe's ingredients land on it, sorted by shop
/// category, without the recipe page ever showing.
/// </summary>
[Collection(HeadlessUi.Name)]
public sealed class QrJourneyTests
{
    /// <summary>
    /// The server is started with this key and the app's configuration is built with the same one,
    /// so the two have to stay in step.
    /// </summary>
    private const string Key = "e2e-qr-codes-0123456789-abcdefghijklmnopqrstuvwxyzAB";

    [AvaloniaFact]
    public async Task A_code_naming_a_recipe_puts_its_ingredients_on_the_shopping_list()
    {
        // The fresh GUID gives each run its own folder; server data, app data and camera pictures
        // sit in separate subfolders below it, so one recursive delete removes them together.
        var dataDir = Path.Combine(Path.GetTempPath(), "ovenly-e2e-qr", Guid.NewGuid().ToString("N"));
        var camera = Directory.CreateDirectory(Path.Combine(dataDir, "camera")).FullName;
        QrPicture.Write(camera, "code.png", "Shakshuka");
        await using var server = await OvenlyServer.StartAsync(o => { o.DataDir = Path.Combine(dataDir, "server"); o.AccessKey = Key; });
        var (world, window) = OpenApp(server, dataDir, camera);
        try
        {
            PastStartUp(world);
            var shopping = (dwPanelShopping)world.Manager._dwPanels[dishwiseManager.ShoppingPanel];
            var stacks = new List<string>();
            // Records the panel ids on the stack at each change, so a recipe page that appeared
            // only briefly would still be caught after the wait. It has to be attached before the
            // scan starts.
            world.Manager.StackChanged += () => stacks.Add(string.Join(",", world.Manager._activePanels.Select(p => p._whichpanel)));

            world.Shell.ShowMenu(true);
            // Raises the click directly instead of through pointer input; running the queued
            // dispatcher jobs next lets work posted by the handler finish before the state is
            // checked.
            world.Shell.FindControl<Button>("MenuQr")!.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
            Dispatcher.UIThread.RunJobs();
            Assert.True(world.Manager._qrloaded);

            // Waits for three separate outcomes: the scanner flag is cleared, rows are in the
            // database, and the ingredient is on the screen. Stopping at the first of them could
            // let the assertions below run on a half-updated list.
            WorldSteps.StepUntil(world, () => !world.Manager._qrloaded
                && world.Store.dynamicDB.Select<dwLocalDatabase.dw_shopping>("Select * from dw_shopping").Count > 0
                && WorldSteps.ShoppingScreen(shopping).Contains("6 eggs"));
            Assert.False(world.Qr.View!.IsVisible);
            // Splitting on the comma compares whole ids; a plain substring search would find 1
            // inside "12", for example.
            Assert.All(stacks, s => Assert.DoesNotContain(dishwiseManager.RecipeDetailsPanel.ToString(), s.Split(',')));
            Assert.Equal(dishwiseManager.ShoppingPanel, world.Manager.Top._whichpanel);
            var screen = WorldSteps.ShoppingScreen(shopping);
            Assert.Contains("# DAIRY & EGGS", screen);
            Assert.Contains("2 tin chopped tomatoes", screen);
            Assert.Contains("1 tsp smoked paprika", screen);
        }
        finally
        {
            Close(window, dataDir);
        }
    }

    [AvaloniaFact]
    public async Task The_code_printed_on_the_website_recipe_page_saved_as_a_picture_puts_that_recipe_on_the_list()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "ovenly-e2e-qr", Guid.NewGuid().ToString("N"));
        var camera = Directory.CreateDirectory(Path.Combine(dataDir, "camera")).FullName;
        await using var server = await OvenlyServer.StartAsync(o => { o.DataDir = Path.Combine(dataDir, "server"); o.AccessKey = Key; });
        // Built here only to learn the website's address before the app exists; OpenApp makes its
        // own configuration from the same server and key.
        var config = OvenlyConfig.ForServer(server.BaseAddress, Key);

        // The website's page of recipe 1 shows its code; the picture is saved as a person saves an image.
        using (var http = new HttpClient())
        {
            // Trimming the trailing slash keeps the joined path at a single slash, whether or not
            // the base address ends in one.
            var pageAddress = new Uri(config.WebsiteBase.TrimEnd('/') + "/ovenly_gf?id=1");
            string html = await http.GetStringAsync(pageAddress, TestContext.Current.CancellationToken);
            Assert.Contains("<title>Shakshuka</title>", html);
            // When nothing matches, the group's value is an empty string, so the next assertion
            // fails here rather than at the download.
            var src = System.Text.RegularExpressions.Regex.Match(html, "<img src=\"([^\"]+)\" alt=\"Recipe code").Groups[1].Value;
            Assert.NotEmpty(src);
            // An attribute value may hold entities such as &amp; between query parameters, so it
            // is decoded first, then resolved against the page address in case it is relative.
            var picture = await http.GetByteArrayAsync(new Uri(pageAddress, System.Net.WebUtility.HtmlDecode(src)), TestContext.Current.CancellationToken);
            await File.WriteAllBytesAsync(Path.Combine(camera, "saved-from-the-website.png"), picture, TestContext.Current.CancellationToken);
        }

        var (world, window) = OpenApp(server, dataDir, camera);
        try
        {
            PastStartUp(world);
            var shopping = (dwPanelShopping)world.Manager._dwPanels[dishwiseManager.ShoppingPanel];
            world.Shell.ShowMenu(true);
            world.Shell.FindControl<Button>("MenuQr")!.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
            Dispatcher.UIThread.RunJobs();

            WorldSteps.StepUntil(world, () => !world.Manager._qrloaded && WorldSteps.ShoppingScreen(shopping).Contains("6 eggs"));
            Assert.Equal(dishwiseManager.ShoppingPanel, world.Manager.Top._whichpanel);
            var screen = WorldSteps.ShoppingScreen(shopping);
            Assert.Contains("2 tin chopped tomatoes", screen);
            Assert.Contains("1 tsp smoked paprika", screen);
        }
        finally
        {
            Close(window, dataDir);
        }
    }

    [AvaloniaFact]
    public async Task A_picture_of_a_code_naming_no_recipe_says_so_and_the_next_recipe_still_opens()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "ovenly-e2e-qr", Guid.NewGuid().ToString("N"));
        var camera = Directory.CreateDirectory(Path.Combine(dataDir, "camera")).FullName;
        // Saved beside the camera folder, not in it, so this picture reaches the scanner only
        // through OpenImageFile.
        var saved = QrPicture.Write(dataDir, "saved.png", "Rhubarb Crumble Surprise");
        await using var server = await OvenlyServer.StartAsync(o => { o.DataDir = Path.Combine(dataDir, "server"); o.AccessKey = Key; });
        var (world, window) = OpenApp(server, dataDir, camera);
        try
        {
            PastStartUp(world);

            world.Qr.loadQRScanner();
            world.Qr.OpenImageFile(saved);
            WorldSteps.StepUntil(world, () => world.Overlay.IsShowing);
            Assert.Equal("Error", world.Overlay.CurrentTitle);
            Assert.Equal("Recipe Rhubarb Crumble Surprise\nnot found.", world.Overlay.CurrentMessage);
            world.Overlay.Press("OK");
            Assert.Equal(dishwiseManager.ShoppingPanel, world.Manager.Top._whichpanel);

            // A recipe opened afterwards shows its page and stays off the shopping list.
            var page = Ovenly.Recipe.dwPanelRecipeDetails.instance!;
            world.Manager.getRecipeDetails("Shakshuka", true, "");
            // The count check matters because All is true for an empty list; without it the wait
            // could end before any ingredient had loaded.
            WorldSteps.StepUntil(world, () => world.Manager.Top == page && page._recipename == "Shakshuka"
                && page.recipeingredients.Count > 0 && page.recipeingredients.All(e => e.category.Length > 0));
            // Ten further steps give a late addition to the shopping list time to happen, so the
            // empty result below is not merely read too early.
            for (var i = 0; i < 10; i++) world.Loop.Step();
            Assert.Empty(world.Store.dynamicDB.Select<dwLocalDatabase.dw_shopping>("Select * from dw_shopping"));
        }
        finally
        {
            Close(window, dataDir);
        }
    }

    [AvaloniaFact]
    public async Task The_printed_code_of_a_recipe_imported_while_the_server_runs_puts_it_on_the_shopping_list()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "ovenly-e2e-qr", Guid.NewGuid().ToString("N"));
        var camera = Directory.CreateDirectory(Path.Combine(dataDir, "camera")).FullName;
        // Shared by the running server, the catalogue export and the import, so the new recipe
        // lands in the data the server is already using.
        var serverData = Path.Combine(dataDir, "server");
        await using var server = await OvenlyServer.StartAsync(o => { o.DataDir = serverData; o.AccessKey = Key; });
        var book = Path.Combine(dataDir, "book");
        // Writes the current catalogue out as a book folder first, so the import below reads the
        // existing recipes together with the added one.
        Ovenly.Server.Editors.BookFolder.Write(book, Ovenly.Server.Editors.EditorCommands.ReadCatalogue(serverData));
        // The closing quotes set the indentation that is stripped, so the text written to the file
        // starts at the left margin with its "---" line.
        File.WriteAllText(Path.Combine(book, "saffron-buns.md"), """
            ---
            id: 500
            name: "Saffron Buns"
            chapter: "Cakes & Bakes"
            prep: 30
            cook: 20
            serves: "Makes 12"
            look: "bun #E0A020 #7A3B10 #F7E7C1"
            ---

            ## Ingredients

            - 2 eggs
            - 350 g rice flour

            ## Method

            Mix, prove and bake.
            """);
        var outcome = Ovenly.Server.Editors.BookImport.Run(book, serverData, dryRun: false);
        // Joins the reported problems into the failure message, so a rejected import explains
        // itself.
        Assert.True(outcome.Stored, string.Join("\n", outcome.Problems));
        // The sheet the editors print, drawn as a picture and held to the camera.
        var sheet = Ovenly.Server.Editors.RecipeSheets.RenderPng("Cakes & Bakes",
            [new("Saffron Buns", Path.Combine(serverData, "images", "recipes", "thumbnail", "saffron-buns.jpg"))], 0);
        File.WriteAllBytes(Path.Combine(camera, "sheet.png"), sheet);
        var (world, window) = OpenApp(server, dataDir, camera);
        try
        {
            PastStartUp(world);
            var shopping = (dwPanelShopping)world.Manager._dwPanels[dishwiseManager.ShoppingPanel];

            world.Shell.ShowMenu(true);
            world.Shell.FindControl<Button>("MenuQr")!.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
            Dispatcher.UIThread.RunJobs();

            // Rice flour comes from the recipe file written above, so its line on the list shows
            // that the imported recipe was the one found.
            WorldSteps.StepUntil(world, () => !world.Manager._qrloaded && WorldSteps.ShoppingScreen(shopping).Contains("350 g rice flour"));
            Assert.Contains("2 eggs", WorldSteps.ShoppingScreen(shopping));
            Assert.Equal(dishwiseManager.ShoppingPanel, world.Manager.Top._whichpanel);
        }
        finally
        {
            Close(window, dataDir);
        }
    }

    /// <summary>Closes the window, ends the world and removes the journey's folders.</summary>
    private static void Close(Window window, string dataDir)
    {
        // The window goes first, then the world behind it, then the folders. The server is
        // disposed only when the test method ends, after this call, so files may still be in use;
        // a refused delete is swallowed and leaves the folder behind instead of failing the test.
        window.Close();
        AppWorld.Current?.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The app in a headless window against <paramref name="server"/>, its camera showing the pictures of <paramref name="camera"/>.</summary>
    private static (AppWorld World, Window Window) OpenApp(RunningServer server, string dataDir, string camera)
    {
        // The app gets its own data folder, apart from the server's, so what shows on its list
        // cannot come from shared files.
        var world = AppWorld.Create(new AppWorldOptions
        {
            DataDir = Path.Combine(dataDir, "app"),
            Config = OvenlyConfig.ForServer(server.BaseAddress, Key),
            Reachability = new FixedReachability(true),
            UrlOpener = new RecordingUrlOpener(),
            MailComposer = new RecordingMailComposer(),
            Camera = new PictureFileCamera(camera),
        });
        var window = new Window { Width = 430, Height = 932, Content = world.Root };
        window.Show();
        return (world, window);
    }

    /// <summary>Onboarding and splash out of the way, and the shop categories in.</summary>
    private static void PastStartUp(AppWorld world)
    {
        // One loop step runs before onboarding is dismissed, and the splash is both stopped and
        // hidden so it does not stay over the panels. The wait then holds each test back until
        // more than one category is present.
        world.Loop.Step();
        world.Manager.ExitOnBoarding();
        world.Splash.Stop();
        world.Splash.IsVisible = false;
        WorldSteps.StepUntil(world, () => world.Manager._categories.Count > 1);
    }
}
