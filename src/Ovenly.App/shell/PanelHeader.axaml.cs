using Avalonia;
using Avalonia.Controls;
using Avalonia.Interactivity;

namespace Ovenly.Shell;

/// <summary>The title bar every panel shares: a back button (the back key's on-screen twin), title and a subtitle.</summary>
public partial class PanelHeader : UserControl
{
    /// <summary>The title text.</summary>
    public static readonly StyledProperty<string> TitleProperty = AvaloniaProperty.Register<PanelHeader, string>(nameof(Title), "");

    /// <summary>The line under the title.</summary>
    public static readonly StyledProperty<string> SubtitleProperty = AvaloniaProperty.Register<PanelHeader, string>(nameof(Subtitle), "");

    /// <summary>Whether the back button shows.</summary>
    public static readonly StyledProperty<bool> ShowBackProperty = AvaloniaProperty.Register<PanelHeader, bool>(nameof(ShowBack), true);

    /// <summary>Creates the header.</summary>
    public PanelHeader()
    {
        InitializeComponent();
        BackButton.Click += OnBack;
        Sync();
    }

    /// <summary>The title text.</summary>
    public string Title { get => GetValue(TitleProperty); set => SetValue(TitleProperty, value); }

    /// <summary>The line under the title.</summary>
    public string Subtitle { get => GetValue(SubtitleProperty); set => SetValue(SubtitleProperty, value); }

    /// <summary>Whether the back button shows.</summary>
    public bool ShowBack { get => GetValue(ShowBackProperty); set => SetValue(ShowBackProperty, value); }

    /// <inheritdoc />
    protected override void OnPropertyChanged(AvaloniaPropertyChangedEventArgs change)
    {
        base.OnPropertyChanged(change);
        if (change.Property == TitleProperty || change.Property == SubtitleProperty || change.Property == ShowBackProperty)
            Sync();
    }

    private void Sync()
    {
        if (TitleText is null) return;
        TitleText.Text = Title;
        SubtitleText.Text = Subtitle;
        SubtitleText.IsVisible = Subtitle.Length > 0;
        BackButton.IsVisible = ShowBack;
    }

    private void OnBack(object? sender, RoutedEventArgs e) => ShellActions.For(this)?.InvokeAction("back");
}
