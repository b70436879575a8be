using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Layout;
using Avalonia.Media;
using Ovenly.Runtime;

namespace Ovenly.Platform;

/// <summary>
/// The in-window share sheet: the subject, the text to share, and where it can go on a desktop — the clipboard,
/// an e-mail (the system's mail program, through a mailto: address) or, for a text that carries a web link, the
/// browser. A copy is read back from the clipboard; a copy that did not arrive shows the copy error, one that did
/// closes the sheet and says "Copied" for a moment.
/// </summary>
public sealed class ShareSheetOverlay : Border, IShareSheet, ITaskOwner, IDisposable
{
    /// <summary>How long the "Copied" note stays.</summary>
    public const double CopiedSeconds = 2;

    /// <summary>The note shown after a copy arrived.</summary>
    public const string CopiedNote = "Copied to the clipboard";

    private static readonly IBrush Green = new SolidColorBrush(Color.Parse("#2E5E4E"));
    private static readonly IBrush Ink = new SolidColorBrush(Color.Parse("#2B2B2B"));
    private static readonly IBrush Line = new SolidColorBrush(Color.Parse("#E6DDD3"));

    private readonly MainLoop _loop;
    private readonly ITextClipboard _clipboard;
    private readonly IUrlOpener _urls;
    private readonly IDialogs _dialogs;
    private readonly CancellationTokenSource _lifetime = new();
    private readonly Border _sheet;
    private readonly TextBlock _subject;
    private readonly SelectableTextBlock _text;
    private readonly Border _copiedNote;
    private LoopTimer? _noteTimer;
    private string _shared = "";
    private string _sharedSubject = "";

    public ShareSheetOverlay(MainLoop loop, ITextClipboard clipboard, IUrlOpener urls, IDialogs dialogs)
    {
        _loop = loop;
        _clipboard = clipboard;
        _urls = urls;
        _dialogs = dialogs;
        IsVisible = false;
        _subject = new TextBlock { FontSize = 18, FontWeight = FontWeight.SemiBold, Foreground = Green, Margin = new Thickness(8, 0, 0, 8) };
        _text = new SelectableTextBlock { FontSize = 14, Foreground = Ink, TextWrapping = TextWrapping.Wrap };
        CopyButton = Row("Copy", "IconLink", () => this.StartTask(Copy, nameof(Copy)));
        EmailButton = Row("E-mail", "IconMail", Email);
        BrowserButton = Row("Open in browser", "IconShare", OpenInBrowser);
        CancelButton = new Button
        {
            Content = "Cancel", HorizontalAlignment = HorizontalAlignment.Stretch, HorizontalContentAlignment = HorizontalAlignment.Center,
            Margin = new Thickness(0, 12, 0, 0), MinHeight = 44, Background = Brushes.Transparent, Foreground = Green,
            BorderBrush = Green, BorderThickness = new Thickness(1.5), CornerRadius = new CornerRadius(22),
        };
        CancelButton.Click += (_, _) => Close();
        _sheet = new Border
        {
            Background = Brushes.White, CornerRadius = new CornerRadius(20, 20, 0, 0), Padding = new Thickness(16, 10, 16, 20),
            VerticalAlignment = VerticalAlignment.Bottom, BoxShadow = BoxShadows.Parse("0 -4 24 0 #33000000"),
            Child = new StackPanel
            {
                Spacing = 2,
                Children =
                {
                    new Border { Width = 36, Height = 4, CornerRadius = new CornerRadius(2), Background = Line, HorizontalAlignment = HorizontalAlignment.Center, Margin = new Thickness(0, 0, 0, 10) },
                    _subject,
                    new Border { BorderBrush = Line, BorderThickness = new Thickness(1), CornerRadius = new CornerRadius(10), Padding = new Thickness(12, 10), Margin = new Thickness(0, 0, 0, 8), Child = _text },
                    CopyButton, EmailButton, BrowserButton, CancelButton,
                },
            },
        };
        _copiedNote = new Border
        {
            IsVisible = false, Background = new SolidColorBrush(Color.Parse("#2E5E4E")), CornerRadius = new CornerRadius(18),
            Padding = new Thickness(18, 10), Margin = new Thickness(0, 0, 0, 96), HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Bottom, IsHitTestVisible = false,
            Child = new TextBlock { Text = CopiedNote, Foreground = Brushes.White, FontSize = 14 },
        };
        Child = new Panel
        {
            Children =
            {
                new Border { Name = "Backdrop", Background = new SolidColorBrush(Color.FromArgb(0x66, 0, 0, 0)), IsVisible = false },
                _sheet,
                _copiedNote,
            },
        };
        // A tap on the dimmed backdrop closes the sheet, as on a phone; a tap on the sheet does not.
        PointerPressed += (_, e) =>
        {
            if (SheetShown && !_sheet.IsPointerOver) Close();
            e.Handled = SheetShown;
        };
        KeyDown += (_, e) =>
        {
            if (e.Key == Key.Escape && SheetShown)
            {
                Close();
                e.Handled = true;
            }
        };
    }

    /// <inheritdoc />
    public CancellationToken Lifetime => _lifetime.Token;

    /// <inheritdoc />
    public MainLoop Loop => _loop;

    /// <summary>The sheet is open.</summary>
    public bool SheetShown => _sheet.IsVisible && IsVisible;

    /// <summary>The "Copied" note shows.</summary>
    public bool CopiedNoteShown => _copiedNote.IsVisible;

    /// <summary>The subject of the open sheet.</summary>
    public string Subject => _sharedSubject;

    /// <summary>The text of the open sheet.</summary>
    public string Text => _shared;

    public Button CopyButton { get; }
    public Button EmailButton { get; }
    public Button BrowserButton { get; }
    public Button CancelButton { get; }

    /// <inheritdoc />
    public void Share(string subject, string text)
    {
        _sharedSubject = subject;
        _shared = text;
        _subject.Text = subject;
        _text.Text = text;
        BrowserButton.IsEnabled = WebLinkIn(text) is not null;
        _sheet.IsVisible = true;
        SetBackdrop(true);
        IsVisible = true;
        CopyButton.Focus();
    }

    /// <summary>Closes the sheet without sharing.</summary>
    public void Close()
    {
        _sheet.IsVisible = false;
        SetBackdrop(false);
        IsVisible = CopiedNoteShown;
    }

    /// <summary>The first web address (http or https) in <paramref name="text"/>, or null.</summary>
    public static string? WebLinkIn(string text) =>
        text.Split([' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries)
            .FirstOrDefault(word => Uri.TryCreate(word, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps));

    /// <summary>The mailto: address of an e-mail with <paramref name="subject"/> and <paramref name="body"/>, no recipient.</summary>
    public static string MailtoAddress(string subject, string body) =>
        "mailto:?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);

    private Task Copy(CancellationToken ct) => ClipboardCopy.CopyAsync(_clipboard, _dialogs, _shared, () =>
    {
        Close();
        ShowCopiedNote();
    }, ct);

    private void Email()
    {
        _urls.Open(MailtoAddress(_sharedSubject, _shared));
        Close();
    }

    private void OpenInBrowser()
    {
        if (WebLinkIn(_shared) is { } link) _urls.Open(link);
        Close();
    }

    private void ShowCopiedNote()
    {
        _noteTimer?.Cancel();
        _copiedNote.IsVisible = true;
        IsVisible = true;
        _noteTimer = _loop.Invoke(() =>
        {
            _copiedNote.IsVisible = false;
            IsVisible = SheetShown;
        }, CopiedSeconds);
    }

    private void SetBackdrop(bool shown)
    {
        if (Child is Panel panel && panel.Children[0] is Border backdrop) backdrop.IsVisible = shown;
    }

    // A choice as the share panel draws one: the theme's icon, then the label.
    private static Button Row(string label, string icon, Action action)
    {
        var path = new Avalonia.Controls.Shapes.Path { Classes = { "icon" }, Width = 22, Height = 22 };
        path.Bind(Avalonia.Controls.Shapes.Path.DataProperty, path.GetResourceObservable(icon));
        var button = new Button
        {
            Content = new StackPanel
            {
                Orientation = Orientation.Horizontal, Spacing = 14,
                Children = { path, new TextBlock { Text = label, FontSize = 15, VerticalAlignment = VerticalAlignment.Center } },
            },
            HorizontalAlignment = HorizontalAlignment.Stretch, HorizontalContentAlignment = HorizontalAlignment.Left,
            MinHeight = 44, Background = Brushes.Transparent, Foreground = Ink, Padding = new Thickness(8, 0),
        };
        button.Click += (_, _) => action();
        return button;
    }

    public void Dispose()
    {
        _noteTimer?.Cancel();
        _lifetime.Cancel();
        _lifetime.Dispose();
    }
}
