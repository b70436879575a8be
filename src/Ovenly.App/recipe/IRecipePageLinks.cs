using Avalonia.Media;
using Ovenly.Backend;
using Ovenly.Browse;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Recipe;

/// <summary>The services the recipe page works with: its loop, settings, platform services, backend client and pictures.</summary>
public interface IRecipePageServices
{
    /// <summary>The main loop.</summary>
    MainLoop Loop { get; }

    /// <summary>The build's configuration values.</summary>
    OvenlyConfig Config { get; }

    /// <summary>Key-value preferences (the notes are kept there).</summary>
    IPreferences Preferences { get; }

    /// <summary>Alerts and confirms.</summary>
    IDialogs Dialogs { get; }

    /// <summary>Opens web addresses.</summary>
    IUrlOpener UrlOpener { get; }

    /// <summary>The e-mail composer.</summary>
    IMailComposer MailComposer { get; }

    /// <summary>The text clipboard.</summary>
    ITextClipboard Clipboard { get; }

    /// <summary>The share sheet.</summary>
    IShareSheet ShareSheet { get; }

    /// <summary>Makes share links of recipes.</summary>
    IDeepLinkService DeepLinks { get; }

    /// <summary>The backend client.</summary>
    dwDatabseManager Backend { get; }

    /// <summary>Recipe pictures.</summary>
    PictureLoader Pictures { get; }
}

/// <summary>The shell and the local store, as the recipe page sees them.</summary>
public interface IRecipePageShell
{
    /// <summary>Placeholder picture shown while a picture loads.</summary>
    IImage BlankPicture { get; }

    /// <summary>Picture shown when a picture cannot be had.</summary>
    IImage NotAvailablePicture { get; }

    /// <summary>Multiplier for the width the picture is shown at.</summary>
    float PictureRatio { get; }

    /// <summary>True when the page was opened from the meal planner (the panel under it).</summary>
    bool OpenedFromMealPlanner { get; }

    /// <summary>Brings the shopping list up and rebuilds it.</summary>
    void addShoppingPage();

    /// <summary>True when the recipe is a favourite.</summary>
    bool IsFavourite(int id);

    /// <summary>Files the recipe in the meal planner and (through the store) its ingredients on the shopping list.</summary>
    void addToToCook(int id, string n, string im, bool showmessage);

    /// <summary>Files the recipe in the meal planner only.</summary>
    void addToMealPlanner(int id, string n, string im);

    /// <summary>Keeps the recipe as a favourite.</summary>
    void addToFavs(int id, string n, string im);
}
