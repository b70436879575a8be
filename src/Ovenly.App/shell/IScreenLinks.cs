namespace Ovenly.Shell;

/// <summary>What the screen asks of the panels and the screens over them when the window's input reaches it.</summary>
public interface IScreenLinks
{
    /// <summary>A tab was chosen: a new journey starts, and back no longer leads through the recipes of the last one.</summary>
    void TabChosen();

    /// <summary>True while the scan screen or the QR reader shows over the panels.</summary>
    bool ScanOrQrShown { get; }

    /// <summary>The shell's back step.</summary>
    void Back();

    /// <summary>The back key over the login screens (see <see cref="Account.login.Back"/>); false when none shows.</summary>
    bool LoginBack();

    /// <summary>Closes the share sheet when it shows; false when it did not.</summary>
    bool CloseShareSheet();

    /// <summary>Hides the feedback survey when it shows; false when it did not.</summary>
    bool CloseSurvey();

    /// <summary>Closes what the panel on top shows over itself; false when nothing was open.</summary>
    bool CloseTopPanelOverlay();
}
