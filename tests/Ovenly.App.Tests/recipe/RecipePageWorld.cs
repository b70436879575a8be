using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Input;
using Avalonia.LogicalTree;
using Avalonia.Threading;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Recipe;
using Ovenly.Runtime;
using Ovenly.Shell;
using Ovenly.Testing;
using Ovenly.Tests.Shell;

namespace Ovenly.Tests.Recipe;

/// <summary>
/// The whole app world against the reference backend, in a data folder of its own, shown in a headless window
/// at phone size. Recipes open the way a recipe cell opens them: through the shell's by-name fetch.
/// </summary>
internal sealed class RecipePageWorld : IDisposable
{
    private readonly TestWorld _world;

    private RecipePageWorld(TestWorld world) => _world = world;

    public AppWorld World => _world.World;
    public string DataDir => _world.DataDir;
    public RecordingUrlOpener Urls => _world.Urls;
    public Window Window => _world.Window;
    public dwPanelRecipeDetails Page => dwPanelRecipeDetails.instance!;
    public DialogOverlay Dialogs => World.Overlay;
    public RecordingDeepLinkService DeepLinks => (RecordingDeepLinkService)World.DeepLinks;
    public int[] Stack => _world.Stack;
    public RecordingMailComposer Mail { get; private init; } = null!;

    /// <summary>Builds the world on <paramref name="server"/> (a given data folder is the caller's and is kept).</summary>
    /// <param name="realDeepLinks">True: share links come from the server's deep-link stand-in; false: a recording service keeps the requests.</param>
    /// <param name="configure">Changes the configuration (a foreign website, say).</param>
    /// <param name="beforeStart">Runs before start-up, after the cook was stored (a link received early, say).</param>
    /// <param name="options">Changes the world's options further (a clock, platform stand-ins).</param>
    public static RecipePageWorld Create(RecipeServer server, HttpMessageHandler? http = null, string? dataDir = null, bool realDeepLinks = false,
        Func<OvenlyConfig, OvenlyConfig>? configure = null, Action<AppWorld>? beforeStart = null,
        Func<AppWorldOptions, AppWorldOptions>? options = null)
    {
        var config = OvenlyConfig.ForServer(server.BaseAddress, RecipeServer.Key);
        if (configure is not null) config = configure(config);
        var mail = new RecordingMailComposer();
        var world = TestWorld.Create(
            w =>
            {
                // A verified cook who has seen the onboarding: the splash leads to the recipe categories.
                w.Preferences.SetInt(dishwiseManager.ViewedOnboardingKey, 1);
                w.Store.AddUser("cook-1", "Sam", "sam@example.com", "BS1 4DJ", 0, 1, "000000000000");
                beforeStart?.Invoke(w);
            },
            dataDir,
            o =>
            {
                o = o with
                {
                    Config = config,
                    DeepLinks = realDeepLinks ? null : new RecordingDeepLinkService(),
                    Http = http is null ? null : new HttpClient(http),
                    MailComposer = mail,
                };
                return options is null ? o : options(o);
            });
        // Panel slides run on the wall clock; without them a tap lands where the panel logically is at once.
        foreach (var panel in world.World.Shell.Panels.Children.OfType<dishwisePanel>())
            panel.Transitions = null;
        var t = new RecipePageWorld(world) { Mail = mail };
        world.World.Splash.Timer();
        t.Frame();
        return t;
    }

    /// <summary>One frame of the loop, then the UI thread's queued work.</summary>
    public void Frame() => HeadlessLoop.Frame(World.Loop);

    /// <summary>Runs frames until <paramref name="done"/> holds; answers from the server arrive meanwhile.</summary>
    public void RunUntil(Func<bool> done, string what) =>
        World.Loop.RunUntil(done, what, Frame, seconds: 20, state: () => $"Dialog: {Dialogs.CurrentTitle} / {Dialogs.CurrentMessage}");

    /// <summary>Opens a recipe as a recipe cell does, and waits until its page was set up and its shop categories arrived.</summary>
    public dwPanelRecipeDetails Open(string name)
    {
        World.Manager.getRecipeDetails(name, true, "");
        return WaitForPage(name);
    }

    /// <summary>
    /// Opens a recipe the way a cook does, from the chapters on screen: taps the chapter's cell, then the recipe's
    /// cell in the list it opens, and waits for the page as <see cref="WaitForPage"/> does.
    /// </summary>
    public dwPanelRecipeDetails OpenThroughCells(string chapter, string recipe)
    {
        var chapters = (Ovenly.Browse.dwPanelCategories)World.Manager._dwPanels[1];
        RunUntil(() => Stack[^1] == 1 && chapters._categoryCells.Any(c => c.categoryname == chapter), $"the chapter {chapter}");
        TapCell(chapters, chapter);
        var list = (Ovenly.Browse.dwPanelCategories)World.Manager._dwPanels[4];
        RunUntil(() => Stack[^1] == 4 && list._categoryCells.Any(c => c.categoryname == recipe), $"{recipe} in its chapter");
        TapCell(list, recipe);
        return WaitForPage(recipe);
    }

    /// <summary>Turns the mouse wheel over <paramref name="panel"/>'s list until the cell named <paramref name="name"/> is in view, and taps it.</summary>
    public void TapCell(Ovenly.Browse.dwPanelCategories panel, string name)
    {
        var cell = panel._categoryCells.First(c => c.categoryname == name);
        var scroll = panel._scrollrect;
        bool InView()
        {
            Window.UpdateLayout();
            var centre = cell.TranslatePoint(new Point(cell.Bounds.Width / 2, cell.Bounds.Height / 2), scroll);
            return centre is { } c && c.Y > 0 && c.Y < scroll.Bounds.Height;
        }
        for (int turn = 0; turn < 200 && !InView(); turn++)
        {
            var over = scroll.TranslatePoint(new Point(scroll.Bounds.Width / 2, scroll.Bounds.Height / 2), Window)!.Value;
            Window.MouseWheel(over, new Vector(0, -1));
            Frame();
        }
        var at = cell.TranslatePoint(new Point(cell.Bounds.Width / 2, cell.Bounds.Height / 2), Window)
            ?? throw new InvalidOperationException($"{name} did not come into view.");
        Window.MouseDown(at, MouseButton.Left);
        Window.MouseUp(at, MouseButton.Left);
        Dispatcher.UIThread.RunJobs();
    }

    /// <summary>Waits until the page shows <paramref name="name"/> with every shop category filled in.</summary>
    public dwPanelRecipeDetails WaitForPage(string name)
    {
        RunUntil(() => Page._recipename == name && !Page.settingup
            && Page.recipeingredients.All(e => e.category.Length > 0), $"the page of {name}");
        return Page;
    }

    /// <summary>The texts of the ingredient container, headings and rows, in screen order.</summary>
    public string[] IngredientTexts() =>
        Page._ingredients.Concat(Page._ingredientHeadings)
            .OrderBy(b => ((Panel)b.Parent!).Children.IndexOf(b))
            .Select(b => (Page._ingredientHeadings.Contains(b) ? "# " : "") + b.Text)
            .ToArray();

    /// <summary>Brings <paramref name="target"/> into view, then presses and releases the mouse on its centre.</summary>
    public void Tap(Control target)
    {
        target.BringIntoView();
        Window.UpdateLayout();
        Dispatcher.UIThread.RunJobs();
        var centre = target.TranslatePoint(new Point(target.Bounds.Width / 2, target.Bounds.Height / 2), Window)
            ?? throw new InvalidOperationException("The target is not on screen.");
        Window.MouseDown(centre, MouseButton.Left);
        Window.MouseUp(centre, MouseButton.Left);
        Dispatcher.UIThread.RunJobs();
    }

    /// <summary>Scrolls the page to its end and taps the note field near its top-left corner, as a finger opens it for typing.</summary>
    public void TapNote()
    {
        Page._scrollrect.ScrollToEnd();
        Frame();
        Window.UpdateLayout();
        var at = Page._note.TranslatePoint(new Point(20, 20), Window)!.Value;
        Window.MouseDown(at, MouseButton.Left);
        Window.MouseUp(at, MouseButton.Left);
    }

    /// <summary>The button of the shell's screen (the tab bar, the menu, the home tiles) that names operation <paramref name="action"/>.</summary>
    public Button ShellButton(string action, Control? within = null) =>
        (within ?? World.Shell).GetLogicalDescendants().OfType<Button>().First(b => buttontext.GetAction(b) == action);

    /// <summary>One press of the back key: Escape, or the mouse back button; released at once.</summary>
    public void PressBack(BackSource source = BackSource.Escape) =>
        BackKey.Press(Window, source, new Point(Window.Width / 2, Window.Height / 2));

    public void Dispose() => _world.Dispose();
}
