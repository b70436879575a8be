namespace Ovenly.Shell;

/// <summary>Panel 0: the home screen, with a way to every opener. It rests 1000 units to the left.</summary>
public partial class dwPanelHome : dishwisePanel
{
    /// <summary>Creates the home panel and publishes it as <see cref="instance"/>.</summary>
    public dwPanelHome()
    {
        _whichpanel = dishwiseManager.HomePanel;
        _isHome = true;
        instance = this;
        InitializeComponent();
        MenuButton.Click += (_, _) => MenuRequested?.Invoke();
        ScanCard.Click += (_, _) => ScanRequested?.Invoke();
    }

    /// <summary>The home panel of the running app world.</summary>
    public static dwPanelHome? instance { get; private set; }

    /// <summary>Raised when the "Scan the book" card is pressed; the scan screen opens over the panels.</summary>
    public event Action? ScanRequested;

    /// <summary>Raised when the menu button is pressed; the shell shows its menu sheet.</summary>
    public event Action? MenuRequested;
}
