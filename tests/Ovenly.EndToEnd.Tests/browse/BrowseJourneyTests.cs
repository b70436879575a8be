using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Media.Imaging;
using Ovenly.Backend;
using Ovenly.Browse;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Server;
using Ovenly.Shell;

namespace Ovenly.Tests.Browse;

/// <summary>The whole app, headless, browsing the book of a real reference backend on loopback.</summary>
public sealed class BrowseJourneyTests
{
    private const string Key = "e2e-browse-0123456789-abcdefghijklmnopqrstuvwxyzABC";

    [AvaloniaFact]
    public async Task Chapters_show_their_pictures_open_their_recipes_and_a_second_visit_downloads_nothing()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "ovenly-e2e-browse", Guid.NewGuid().ToString("N"));
        await using var server = await OvenlyServer.StartAsync(o => { o.DataDir = Path.Combine(dataDir, "server"); o.AccessKey = Key; });
        var world = AppWorld.Create(new AppWorldOptions
        {
            DataDir = Path.Combine(dataDir, "app"),
            Config = OvenlyConfig.ForServer(server.BaseAddress, Key),
            Reachability = new AlwaysReachable(),
        });
        var window = new Window { Width = 430, Height = 932, Content = world.Root };
        window.Show();
        try
        {
            var manager = world.Manager;
            var chapters = dwPanelCategories.instance!;
            var pictures = chapters.Services!.Pictures;

            manager.addSearch();
            StepUntil(world, () => chapters._categoryCells.Count >= 8 && chapters._categoryCells.All(c => c.PictureLoad.IsCompleted));
            Assert.Equal(dishwiseManager.CategoriesPanel, manager.Top._whichpanel);
            Assert.All(chapters._categoryCells, c => Assert.IsType<Bitmap>(c._rawImage.Source));
            Assert.False(manager.connectionerror);
            var downloads = pictures.Downloads;
            Assert.Equal(chapters._categoryCells.Count, downloads);

            var chapter = chapters._categoryCells.First(c => c.categoryname != "Cooking Time");
            chapter.selectRecipe();
            var recipes = dwPanelRecipes.instance!;
            StepUntil(world, () => recipes._categoryCells.Count > 0 && recipes._categoryCells.All(c => c.PictureLoad.IsCompleted));
            Assert.Equal(dishwiseManager.RecipesPanel, manager.Top._whichpanel);
            Assert.Equal(chapter.categoryname.ToUpperInvariant(), recipes.categoryTXT);
            var order = recipes._categoryCells.Select(c => c.recorder).ToList();
            Assert.Equal(order.Order(), order);
            Assert.All(recipes._categoryCells, c => Assert.IsType<Bitmap>(c._rawImage.Source));

            // Back on the chapters: every picture now comes from the device.
            downloads = pictures.Downloads;
            chapters.Setup_dwPanelCategories();
            StepUntil(world, () => chapters._categoryCells.Count >= 8 && chapters._categoryCells.All(c => c.PictureLoad.IsCompleted));
            Assert.Equal(downloads, pictures.Downloads);
            Assert.All(chapters._categoryCells, c => Assert.IsType<Bitmap>(c._rawImage.Source));

            // "Cooking Time" opens the groups, a group its recipes.
            chapters._categoryCells.Single(c => c.categoryname == "Cooking Time").selectRecipe();
            var times = dwPanelCookingTimes.instance!;
            StepUntil(world, () => times._categoryCells.Count > 0);
            Assert.Equal(dishwiseManager.CookingTimesPanel, manager.Top._whichpanel);
            Assert.All(times._categoryCells, c => Assert.NotNull(c._rawImage.Source));
            recipes.Destroy_dwPanelRecipes();
            times._categoryCells[0].selectRecipeByTime();
            StepUntil(world, () => recipes._categoryCells.Count > 0);
            Assert.Equal(dishwiseManager.RecipesPanel, manager.Top._whichpanel);
        }
        finally
        {
            window.Close();
            world.Dispose();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Steps frames until <paramref name="done"/>; between frames with nothing queued it waits for the network (30 s at most).</summary>
    private static void StepUntil(AppWorld world, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("The app did not settle.");
            world.Loop.Step();
            if (world.Loop.Context.Pending == 0)
                SpinWait.SpinUntil(() => world.Loop.Context.Pending > 0, 20);
        }
    }

    private sealed class AlwaysReachable : IReachability
    {
        public bool IsReachable => true;
    }
}
