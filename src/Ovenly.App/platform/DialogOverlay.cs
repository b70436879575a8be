using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Primitives;
using Avalonia.Input;
using Avalonia.Layout;
using Avalonia.Media;
using Avalonia.VisualTree;
using Ovenly.Runtime;

namespace Ovenly.Platform;

/// <summary>
/// The in-window stand-in for the phone's native alerts: a dimmed backdrop with a white rounded card (bold
/// title, message, buttons). Requests queue and show one at a time in the order they were made; the answer
/// callback runs on the main loop after the card is gone, so a callback may ask for the next dialog at once.
/// </summary>
public sealed class DialogOverlay : Border, IDialogs
{
    private static readonly IBrush Accent = new SolidColorBrush(Color.Parse("#C8553D"));
    private static readonly IBrush Ink = new SolidColorBrush(Color.Parse("#2B2B2B"));
    private static readonly IBrush Line = new SolidColorBrush(Color.Parse("#E6DDD3"));

    private readonly MainLoop _loop;
    private readonly Queue<Request> _queue = new();
    private readonly TextBlock _title;
    private readonly TextBlock _message;
    private readonly StackPanel _buttons;
    private Request? _current;
    private Button? _primary;

    /// <summary>Creates the overlay; it stays hidden until the first request.</summary>
    public DialogOverlay(MainLoop loop)
    {
        _loop = loop;
        Background = new SolidColorBrush(Color.FromArgb(0x73, 0x1E, 0x16, 0x10));
        IsVisible = false;
        _title = new TextBlock
        {
            FontWeight = FontWeight.Bold, FontSize = 17, Foreground = Ink, TextAlignment = TextAlignment.Center,
            TextWrapping = TextWrapping.Wrap, Margin = new Thickness(20, 20, 20, 4),
        };
        _message = new TextBlock
        {
            FontSize = 14, Foreground = Ink, TextAlignment = TextAlignment.Center, TextWrapping = TextWrapping.Wrap,
            Margin = new Thickness(20, 2, 20, 18), LineHeight = 19,
        };
        _buttons = new StackPanel();
        Child = new Border
        {
            Width = 290,
            Background = Brushes.White,
            CornerRadius = new CornerRadius(16),
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
            BoxShadow = BoxShadows.Parse("0 8 32 0 #40000000"),
            ClipToBounds = true,
            Child = new StackPanel { Children = { _title, _message, _buttons } },
        };
        // The backdrop swallows taps: a phone alert is modal.
        PointerPressed += (_, e) => e.Handled = true;
        AddHandler(KeyDownEvent, OnKeyDown, Avalonia.Interactivity.RoutingStrategies.Bubble, handledEventsToo: true);
    }

    // Enter or Space answers with the button that has the focus (the main one when the card appears).
    private void OnKeyDown(object? sender, KeyEventArgs e)
    {
        if (_current is null || e.Key is not (Key.Enter or Key.Space)) return;
        var focused = TopLevel.GetTopLevel(this)?.FocusManager?.GetFocusedElement() as Button ?? _primary;
        if (focused?.Tag is int index)
        {
            e.Handled = true;
            Press(index);
        }
    }

    /// <summary>True while a dialog is on screen.</summary>
    public bool IsShowing => _current is not null;

    /// <summary>Title of the dialog on screen, or null.</summary>
    public string? CurrentTitle => _current?.Title;

    /// <summary>Message of the dialog on screen, or null.</summary>
    public string? CurrentMessage => _current?.Message;

    /// <summary>Buttons of the dialog on screen (empty when none shows).</summary>
    public IReadOnlyList<string> CurrentButtons => _current?.Buttons ?? [];

    /// <summary>Dialogs waiting behind the one on screen.</summary>
    public int Waiting => _queue.Count;

    /// <inheritdoc />
    public void Alert(string title, string message, string button, Action? closed = null) =>
        Enqueue(new Request(title, message, [button], _ => closed?.Invoke(), 0) { IsAlert = true });

    /// <summary>
    /// The alerts on screen or waiting, oldest first, as (title, message, button): what a restart of the app
    /// shows again in its new overlay, so a message given just before the restart is not lost with the old one.
    /// </summary>
    public IReadOnlyList<(string Title, string Message, string Button)> OpenAlerts() =>
        (_current is null ? _queue : _queue.Prepend(_current))
            .Where(r => r.IsAlert)
            .Select(r => (r.Title, r.Message, r.Buttons[0]))
            .ToList();

    /// <inheritdoc />
    public void Confirm(string title, string message, string yes, string no, Action<bool> answered) =>
        Enqueue(new Request(title, message, [no, yes], i => answered(i == 1), 0));

    /// <inheritdoc />
    public void Choose(string title, string message, IReadOnlyList<string> buttons, Action<int> chosen) =>
        Enqueue(new Request(title, message, buttons.ToArray(), chosen, buttons.Count == 3 ? 1 : buttons.Count - 1));

    /// <summary>Presses button <paramref name="index"/> of the dialog on screen (as a tap on it does).</summary>
    public void Press(int index)
    {
        if (_current is not { } request || index < 0 || index >= request.Buttons.Length) return;
        _current = null;
        ShowNext();
        _loop.RunInside(() => MainLoop.Guard(() => request.Answer(index)));
    }

    /// <summary>
    /// Dismisses the dialog on screen as the phone's back key does: an alert with its one button, a confirm
    /// with its "no" answer, a choice with its neutral (middle of three) or last button. False when none shows.
    /// </summary>
    public bool Cancel()
    {
        if (_current is not { } request) return false;
        Press(request.Cancel);
        return true;
    }

    /// <summary>Presses the button with the text <paramref name="button"/>.</summary>
    public void Press(string button) => Press(Array.IndexOf(_current?.Buttons ?? [], button));

    private void Enqueue(Request request)
    {
        _queue.Enqueue(request);
        if (_current is null) ShowNext();
    }

    private void ShowNext()
    {
        if (!_queue.TryDequeue(out var next))
        {
            IsVisible = false;
            _buttons.Children.Clear();
            GiveFocusBack();
            return;
        }
        if (!IsVisible) TakeFocusFrom(TopLevel.GetTopLevel(this)?.FocusManager?.GetFocusedElement() as InputElement);
        _current = next;
        _title.Text = next.Title;
        _title.IsVisible = next.Title.Length > 0;
        _message.Text = next.Message;
        _message.IsVisible = next.Message.Length > 0;
        BuildButtons(next);
        IsVisible = true;
        // The keyboard answers too: the main button takes the focus, so Enter or Space presses it and Tab
        // moves to the others.
        if (_primary is { } primary)
            Avalonia.Threading.Dispatcher.UIThread.Post(() => { if (primary.IsVisible) primary.Focus(); });
    }


    // What had the keyboard before the first dialog took it: it gets it back when the last one closes, so the
    // words typed after answering "Nothing to search for." go into the box and not nowhere.
    private WeakReference<InputElement>? _returnFocus;

    private void TakeFocusFrom(InputElement? focused) =>
        _returnFocus = focused is null || ReferenceEquals(focused, this) || this.IsVisualAncestorOf(focused) ? null : new(focused);

    private void GiveFocusBack()
    {
        var back = _returnFocus;
        _returnFocus = null;
        if (back is null || !back.TryGetTarget(out var element)) return;
        if (element.IsEffectivelyVisible && element.IsEffectivelyEnabled && TopLevel.GetTopLevel(element) is not null)
            element.Focus();
    }

    private void BuildButtons(Request request)
    {
        _buttons.Children.Clear();
        _primary = null;
        // Two buttons sit side by side, as on a phone; one or three and more are stacked.
        if (request.Buttons.Length == 2)
        {
            var row = new Grid { ColumnDefinitions = new ColumnDefinitions("*,1,*") };
            row.Children.Add(MakeButton(request, 0, bold: false));
            var sep = new Border { Background = Line, Width = 1 };
            Grid.SetColumn(sep, 1);
            row.Children.Add(sep);
            var yes = _primary = MakeButton(request, 1, bold: true);
            Grid.SetColumn(yes, 2);
            row.Children.Add(yes);
            _buttons.Children.Add(new Border { Background = Line, Height = 1 });
            _buttons.Children.Add(row);
            return;
        }
        for (var i = 0; i < request.Buttons.Length; i++)
        {
            _buttons.Children.Add(new Border { Background = Line, Height = 1 });
            var button = MakeButton(request, i, bold: i == 0);
            if (i == 0) _primary = button;
            _buttons.Children.Add(button);
        }
    }

    private Button MakeButton(Request request, int index, bool bold)
    {
        var text = request.Buttons[index];
        var button = new Button
        {
            Content = new TextBlock
            {
                Text = text, Foreground = Accent, FontSize = 16,
                FontWeight = bold ? FontWeight.SemiBold : FontWeight.Normal,
                HorizontalAlignment = HorizontalAlignment.Center,
            },
            Background = Brushes.Transparent,
            BorderThickness = new Thickness(0),
            CornerRadius = new CornerRadius(0),
            HorizontalAlignment = HorizontalAlignment.Stretch,
            HorizontalContentAlignment = HorizontalAlignment.Center,
            MinHeight = 46,
            Cursor = new Cursor(StandardCursorType.Hand),
        };
        button.Classes.Add("dialogButton");
        button.Tag = index;
        button.Click += (_, e) =>
        {
            e.Handled = true;
            // A click that arrives after its card was answered (Enter already did it) must not answer the next one.
            if (ReferenceEquals(_current, request)) Press(index);
        };
        return button;
    }

    private sealed record Request(string Title, string Message, string[] Buttons, Action<int> Answer, int Cancel)
    {
        public bool IsAlert { get; init; }
    }
}
