using Avalonia.Controls;
using Ovenly.Browse;
using Ovenly.Shell;
using Ovenly.Tests.Backend;

namespace Ovenly.Tests.Browse;

/// <summary>A recipe list on its own, over a backend world's store and a picture loader, in a phone-sized window.</summary>
internal static class RecipeListOnScreen
{
    public static (dwPanelRecipes Panel, Window Window, BrowseServices Services) Show(BackendWorld backend, PictureLoader loader)
    {
        var services = new BrowseServices(backend.Db, loader, ShellPictures.Blank(), ShellPictures.NotAvailable());
        var panel = new dwPanelRecipes { Services = services, Loop = backend.Loop };
        var window = new Window { Width = 430, Height = 932, Content = panel };
        window.Show();
        return (panel, window, services);
    }
}
