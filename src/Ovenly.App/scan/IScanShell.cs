using Avalonia.Controls;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Scan;

/// <summary>What the scan screen and the QR reader ask of the shell: whether they show, the back step, and the panels they open.</summary>
public interface IScanShell
{
    /// <summary>True while the scan screen shows; the shell's back step closes it first.</summary>
    bool ScanShown { get; set; }

    /// <summary>True while the QR reader shows; the shell's back step closes it first.</summary>
    bool QrShown { get; set; }

    /// <summary>The shell's back step (closes whichever of the two shows).</summary>
    void Back();

    /// <summary>Opens the recipe page of the recipe called <paramref name="name"/>.</summary>
    void OpenRecipe(string name);

    /// <summary>Brings the shopping list to the front: moved up when it is open, opened and set up when not.</summary>
    void BringShoppingToFront();

    /// <summary>Releases what nothing refers to any more, as after every stack change.</summary>
    void CollectGarbage();

    /// <summary>The screen's size in design units, "WIDTHxHEIGHT", sent with a scan.</summary>
    string ScreenSize { get; }
}

/// <summary>What the scan screen is built over: the loop, settings, HTTP, camera (chosen when first used), screen capture, the shell and its layer.</summary>
public sealed record ScanOverlayLinks(
    MainLoop Loop, OvenlyConfig Config, HttpClient Http, Func<ICamera> Camera, IScreenCapture ScreenCapture, IScanShell Shell, Panel Layer);
