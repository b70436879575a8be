using Avalonia.Threading;
using Ovenly.Shell;

namespace Ovenly.Desktop;

/// <summary>
/// What the app does when it runs without a display, written as lines "ovenly: …" on standard output: the
/// socket it listens on, a hand-over, links received, the end of the splash and each recipe page shown.
/// </summary>
internal sealed class HeadlessReport(TextWriter output)
{
    private readonly object _gate = new();
    private bool _splashDone;
    private string _recipe = "";

    /// <summary>Writes one line at once.</summary>
    public void Write(string line)
    {
        lock (_gate)
        {
            output.WriteLine("ovenly: " + line);
            output.Flush();
        }
    }

    /// <summary>Starts watching the running world (<paramref name="running"/>) for the end of the splash and the recipe page on top.</summary>
    public void Watch(Func<AppWorld?> running)
    {
        var timer = new DispatcherTimer(DispatcherPriority.Background) { Interval = TimeSpan.FromMilliseconds(20) };
        timer.Tick += (_, _) => Look(running());
        timer.Start();
    }

    private void Look(AppWorld? world)
    {
        if (world is null) return;
        if (!_splashDone && world.ReceivedLinks.appOpened)
        {
            _splashDone = true;
            Write("splash done");
        }
        var page = world.RecipePage;
        string shown = world.Manager.Top == page && page.recipeingredients.Count > 0 ? page._recipename : "";
        if (shown != _recipe)
        {
            _recipe = shown;
            if (shown.Length > 0) Write("recipe " + shown);
        }
    }
}
