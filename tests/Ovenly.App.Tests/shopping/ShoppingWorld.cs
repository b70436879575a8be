using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Input;
using Avalonia.Threading;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Shell;
using Ovenly.Shopping;
using Ovenly.Store;

namespace Ovenly.Tests.Shopping;

/// <summary>
/// A whole app world in its own data folder, shown in a headless window, with a real database file, a fixed
/// shop-category list (Fruit &amp; Veg, Dairy &amp; Eggs, Cupboard, Other) and a recording mail composer.
/// </summary>
internal sealed class ShoppingWorld : IDisposable
{
    private readonly bool _ownsDataDir;

    private ShoppingWorld(string dataDir, bool ownsDataDir)
    {
        DataDir = dataDir;
        _ownsDataDir = ownsDataDir;
        World = AppWorld.Create(new AppWorldOptions
        {
            DataDir = dataDir,
            Config = new OvenlyConfig { BackendUrl = "http://backend.test/ovenly_WIP/api" },
            Http = new HttpClient(new CategoriesBackend()),
            UrlOpener = new RecordingUrlOpener(),
            MailComposer = Mail,
            Reachability = new FixedReachability(true),
        });
        var names = World.Manager._categories;
        var ids = World.Manager._categoriesIDs;
        names.Clear();
        ids.Clear();
        foreach (var (id, name) in CategoriesBackend.Categories)
        {
            names.Add(name);
            ids.Add(id);
        }
        names.Add("Other");
        ids.Add(-100);
        Window = new Window { Width = 430, Height = 932, Content = World.Root };
        Window.Show();
    }

    public string DataDir { get; }
    public AppWorld World { get; }
    public Window Window { get; }
    public RecordingMailComposer Mail { get; } = new();
    public dwLocalDatabase Store => World.Store;
    public dwPanelShopping Panel => (dwPanelShopping)World.Manager._dwPanels[dishwiseManager.ShoppingPanel];

    public static ShoppingWorld Create(string? dataDir = null)
    {
        var owns = dataDir is null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "ovenly-shopping-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        return new ShoppingWorld(dataDir, owns);
    }

    /// <summary>Opens the shopping page the way every route does.</summary>
    public ShoppingWorld Open()
    {
        World.Manager.addShoppingPage();
        return this;
    }

    /// <summary>
    /// Lets taps reach the panels: runs the start-up frame, closes the onboarding pages it shows, and stops and
    /// hides the splash (these worlds have no user, so the splash's own decision, taken at the first tap, would
    /// show the login screen). The panels' slide is switched off: it runs on the wall clock, and a panel must be
    /// where a tap is aimed.
    /// </summary>
    public ShoppingWorld ReadyForTaps()
    {
        foreach (var panel in World.Manager._dwPanels) panel.Transitions = null;
        Step();
        World.Manager.ExitOnBoarding();
        World.Splash.Stop();
        World.Splash.IsVisible = false;
        return this;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Loop.Step();
    }

    /// <summary>Lays out and draws a frame: taps find their target in the drawn scene, as on a real screen.</summary>
    public void Settle()
    {
        Dispatcher.UIThread.RunJobs();
        Window.UpdateLayout();
        AvaloniaHeadlessPlatform.ForceRenderTimerTick();
        Dispatcher.UIThread.RunJobs();
    }

    /// <summary>Presses and releases the mouse on the centre of <paramref name="target"/>, which must be on screen.</summary>
    public void Tap(Visual target)
    {
        var centre = target.TranslatePoint(new Point(target.Bounds.Width / 2, target.Bounds.Height / 2), Window)
            ?? throw new InvalidOperationException("The target is not on screen.");
        Window.MouseDown(centre, MouseButton.Left);
        Window.MouseUp(centre, MouseButton.Left);
        Dispatcher.UIThread.RunJobs();
    }

    /// <summary>Stores one line as the recipe page's insertion does, and optionally sets its state.</summary>
    public void Add(int item, int recipe, float value, string type, string name, string plural, string category, int state = 0)
    {
        Store.InsertShoppingRecord(item, recipe, value, type, "", name, plural, category);
        if (state != 0) Store.updateShoppingRecord(recipe, item, state, -1);
    }

    /// <summary>The table as "recipe/item:state value name [category]" lines, by id.</summary>
    public List<string> Table() =>
        Store.dynamicDB.Select<dwLocalDatabase.dw_shopping>("Select * from dw_shopping order by id")
            .Select(r => $"{r.recipeid}/{r.item}:{r.state} {r.value.ToString(System.Globalization.CultureInfo.InvariantCulture)} {r.name} [{r.category}]")
            .ToList();

    /// <summary>What the list shows, top to bottom: "# CAPTION" for a visible heading, the text for a visible row.</summary>
    public List<string> Screen() =>
        Panel.ListContainer.Where(c => c.IsVisible).Select(c => c switch
        {
            categoryItem h => "# " + h._category,
            ingredient r => r.Text,
            _ => "?",
        }).ToList();

    public ingredient Row(string unstruckText) => Panel._ingredients.Single(r => r.UnstruckText == unstruckText);

    public void Dispose()
    {
        Window.Close();
        World.Dispose();
        if (!_ownsDataDir) return;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
