using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Input;
using Avalonia.Threading;
using Avalonia.Headless.XUnit;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Recipe;
using Ovenly.Server;
using Ovenly.Shell;
using Ovenly.Shopping;
using Ovenly.Store;

namespace Ovenly.Tests.Shopping;

/// <summary>
/// The whole app, headless, against a real reference backend on loopback and a real database file: recipes go
/// onto the shopping list, are doubled or not, crossed out, joined by a typed-in item, partly deleted, and what
/// is left is there again after a restart.
/// </summary>
[Collection(HeadlessUi.Name)]
public sealed class ShoppingJourneyTests
{
    private const string Key = "e2e-shopping-0123456789-abcdefghijklmnopqrstuvwxyzAB";

    [AvaloniaFact]
    public async Task A_recipe_goes_on_the_list_is_doubled_crossed_out_and_what_is_left_survives_a_restart()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "ovenly-e2e-shopping", Guid.NewGuid().ToString("N"));
        await using var server = await OvenlyServer.StartAsync(o => { o.DataDir = Path.Combine(dataDir, "server"); o.AccessKey = Key; });
        var options = new AppWorldOptions
        {
            DataDir = Path.Combine(dataDir, "app"),
            Config = OvenlyConfig.ForServer(server.BaseAddress, Key),
            Reachability = new FixedReachability(true),
            UrlOpener = new RecordingUrlOpener(),
            MailComposer = new RecordingMailComposer(),
        };
        var world = AppWorld.Create(options);
        var window = new Window { Width = 430, Height = 932, Content = world.Root };
        window.Show();
        try
        {
            var shopping = (dwPanelShopping)world.Manager._dwPanels[dishwiseManager.ShoppingPanel];
            var page = dwPanelRecipeDetails.instance!;
            ReadyForTaps(world);
            WorldSteps.StepUntil(world, () => world.Manager._categories.Count > 1);

            Open(world, page, "Shakshuka");
            TapShoppingButton(window, page);
            WorldSteps.StepUntil(world, () => world.Manager.Top._whichpanel == dishwiseManager.ShoppingPanel);
            Assert.Equal("Added Shakshuka", world.Overlay.CurrentTitle);
            Assert.Equal("We\u2019ve added the Ingredients to your Shopping List and the recipe has been added to your Meal Planner", world.Overlay.CurrentMessage);
            world.Overlay.Press("OK");
            Assert.False(world.Backend.syncShopping.IsShown);
            Assert.Equal(
            [
                "# FRUIT & VEG", "1 onion", "2 red peppers", "3 garlic cloves",
                "# DAIRY & EGGS", "6 eggs",
                "# HERBS & SPICES", "1 tsp ground cumin", "1 tsp smoked paprika", "1 handful fresh coriander", "salt", "black pepper",
                "# TINS & JARS", "2 tin chopped tomatoes",
                "# OILS, VINEGARS & SAUCES", "2 tbsp olive oil",
            ], WorldSteps.ShoppingScreen(shopping));

            // Again, and "Yes": every quantity of the recipe doubles.
            Open(world, page, "Shakshuka");
            TapShoppingButton(window, page);
            Assert.Equal("This has already been added to your shopping list, did you want to double the recipe?", world.Overlay.CurrentMessage);
            world.Overlay.Press("Yes");
            WorldSteps.StepUntil(world, () => world.Manager.Top._whichpanel == dishwiseManager.ShoppingPanel);
            var doubled = new List<string>
            {
                "# FRUIT & VEG", "2 onions", "4 red peppers", "6 garlic cloves",
                "# DAIRY & EGGS", "12 eggs",
                "# HERBS & SPICES", "2 tsp ground cumin", "2 tsp smoked paprika", "2 handful fresh coriander", "salt", "black pepper",
                "# TINS & JARS", "4 tin chopped tomatoes",
                "# OILS, VINEGARS & SAUCES", "4 tbsp olive oil",
            };
            Assert.Equal(doubled, WorldSteps.ShoppingScreen(shopping));

            // Again, and "No": nothing changes, and the meal planner still holds the recipe once.
            Open(world, page, "Shakshuka");
            var before = Table(world.Store);
            TapShoppingButton(window, page);
            world.Overlay.Press("No");
            world.Loop.Step();
            Assert.Equal(before, Table(world.Store));
            world.Manager.addShoppingPage();
            Assert.Equal(doubled, WorldSteps.ShoppingScreen(shopping));
            Assert.Single(world.Store.dynamicDB.Select<dwLocalDatabase.dw_tocook>("Select * from dw_tocook"));

            // A second recipe shares the eggs and the olive oil: one row each, summed.
            Open(world, page, "Full English Frittata");
            TapShoppingButton(window, page);
            WorldSteps.StepUntil(world, () => world.Manager.Top._whichpanel == dishwiseManager.ShoppingPanel);
            Assert.Equal("Added Full English Frittata", world.Overlay.CurrentTitle);
            world.Overlay.Press("OK");
            var screen = WorldSteps.ShoppingScreen(shopping);
            Assert.Contains("20 eggs", screen);
            Assert.Contains("5 tbsp olive oil", screen);
            Assert.Contains("50 ml milk", screen);
            Assert.Single(screen, "salt");

            // Crossing the eggs out writes both recipes' rows one frame later.
            var eggs = shopping._ingredients.Single(r => r.UnstruckText == "20 eggs");
            Assert.Equal(2, eggs._recipeIDs.Count);
            eggs.toggleToggle();
            Assert.All(EggRows(world.Store), r => Assert.Equal(0, r.state));
            world.Loop.Step();
            Assert.Equal([1, 1], EggRows(world.Store).Select(r => r.state));
            Assert.Equal(StrikeThroughText.StrikeThrough("20 eggs"), eggs.Text);

            // A typed item without picking a category goes under "Other".
            shopping.showEnterItem();
            shopping.EntryForm.InputText = "tea bags";
            shopping.saveEnterItem();
            Assert.Equal(["# OTHER", "tea bags"], WorldSteps.ShoppingScreen(shopping)[^2..]);

            // Delete crossed: the eggs go from the table, the milk keeps its heading.
            shopping.pressedDeleteCrossed();
            world.Overlay.Press("OK");
            Assert.Empty(EggRows(world.Store));
            var left = WorldSteps.ShoppingScreen(shopping);
            Assert.DoesNotContain(left, t => t.Contains("egg", StringComparison.Ordinal));
            Assert.Contains("# DAIRY & EGGS", left);
            var leftInTable = Table(world.Store);

            // Restart: the same list, read back from the file.
            world = AppWorld.Restart();
            WorldSteps.StepUntil(world, () => world.Manager._categories.Count > 1);
            world.Manager.addShoppingPage();
            shopping = (dwPanelShopping)world.Manager._dwPanels[dishwiseManager.ShoppingPanel];
            Assert.Equal(left, WorldSteps.ShoppingScreen(shopping));
            Assert.Equal(leftInTable, Table(world.Store));
            Assert.All(shopping._ingredients, r => Assert.False(r.IsCrossedOut));
        }
        finally
        {
            window.Close();
            AppWorld.Current?.Dispose();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Lets taps reach the panels: the splash stops waiting for its first tap (there is no user, so its decision
    /// would bring the login screen), the onboarding pages close, and the panels' wall-clock slide is switched off
    /// so that a panel is where a tap is aimed.
    /// </summary>
    private static void ReadyForTaps(AppWorld world)
    {
        world.Loop.Step();
        world.Manager.ExitOnBoarding();
        world.Splash.Stop();
        world.Splash.IsVisible = false;
        foreach (var panel in world.Manager._dwPanels) panel.Transitions = null;
    }

    /// <summary>Opens the recipe page afresh from the backend, and waits until every ingredient has its shop category.</summary>
    private static void Open(AppWorld world, dwPanelRecipeDetails page, string recipe)
    {
        world.Manager.home();
        world.Manager.getRecipeDetails(recipe, true, "");
        WorldSteps.StepUntil(world, () => world.Manager.Top == page && page._recipename == recipe
            && page.recipeingredients.Count > 0 && page.recipeingredients.All(e => e.category.Length > 0));
    }

    /// <summary>Taps the recipe page's shopping-list button with the mouse, where it is on screen.</summary>
    private static void TapShoppingButton(Window window, dwPanelRecipeDetails page)
    {
        var button = page.FindControl<Button>("_shoppingbtn") ?? throw new InvalidOperationException("The page has no shopping-list button.");
        button.BringIntoView();
        Dispatcher.UIThread.RunJobs();
        window.UpdateLayout();
        AvaloniaHeadlessPlatform.ForceRenderTimerTick();
        Dispatcher.UIThread.RunJobs();
        var centre = button.TranslatePoint(new Point(button.Bounds.Width / 2, button.Bounds.Height / 2), window)
            ?? throw new InvalidOperationException("The shopping-list button is not on screen.");
        window.MouseDown(centre, MouseButton.Left);
        window.MouseUp(centre, MouseButton.Left);
        Dispatcher.UIThread.RunJobs();
    }

    private static List<dwLocalDatabase.dw_shopping> EggRows(dwLocalDatabase store) =>
        store.dynamicDB.Select<dwLocalDatabase.dw_shopping>("Select * from dw_shopping where name = 'egg' order by recipeid");

    private static List<string> Table(dwLocalDatabase store) =>
        store.dynamicDB.Select<dwLocalDatabase.dw_shopping>("Select * from dw_shopping order by id")
            .Select(r => $"{r.id} {r.recipeid}/{r.item}:{r.state} {r.value} {r.type} {r.name} [{r.category}]").ToList();
}
