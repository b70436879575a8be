using Avalonia;
using Avalonia.Controls;
using Avalonia.Media;
using Ovenly.Account;
using Ovenly.Platform;

namespace Ovenly.Shopping;

/// <summary>
/// One question and answer of the help page. It starts closed; a tap on the question shows or hides the answer
/// and turns the arrow. The entry about push messages first asks for the opt-in and opens only once the user
/// has accepted them.
/// </summary>
public partial class faqButton : UserControl
{
    private readonly IPreferences? _preferences;
    private readonly PushNotificator? _notificator;

    /// <summary>An empty entry, for the layout previewer only.</summary>
    public faqButton() : this("", [])
    {
    }

    /// <summary>An entry with <paramref name="question"/> whose answer is made of <paramref name="content"/>; a tap runs <see cref="PressedFAQ"/>.</summary>
    public faqButton(string question, IReadOnlyList<Control> content)
    {
        InitializeComponent();
        _questionTXT.Text = question;
        _content = content;
        foreach (var part in content)
            _answerPNL.Children.Add(part);
        _arrow = new ScaleTransform(1, 1);
        _arrowPTH.RenderTransform = _arrow;
        // An entry is closed when it is made.
        foreach (var part in _content)
            part.IsVisible = false;
        _answerPNL.IsVisible = false;
        _questionBTN.Click += (_, _) =>
        {
            if (_notificator is null) PressedFAQ();
            else PressedNotifications();
        };
    }

    /// <summary>The entry about push messages: a tap runs <see cref="PressedNotifications"/>.</summary>
    public faqButton(string question, IReadOnlyList<Control> content, IPreferences preferences, PushNotificator notificator)
        : this(question, content)
    {
        _preferences = preferences;
        _notificator = notificator;
    }

    /// <summary>The parts of the entry's answer.</summary>
    public IReadOnlyList<Control> _content { get; }

    /// <summary>The arrow's scale: (1, 1) closed, (1, -1) open.</summary>
    public ScaleTransform _arrow { get; }

    /// <summary>The question.</summary>
    public string Question => _questionTXT.Text ?? "";

    /// <summary>The question's button (what a tap hits).</summary>
    public Button QuestionButton => _questionBTN;

    /// <summary>True while the answer shows.</summary>
    public bool IsOpen => _content.Count > 0 && _content[0].IsVisible;

    /// <summary>Shows the answer when it is hidden and hides it when it shows; an entry without an answer ignores taps.</summary>
    public void PressedFAQ()
    {
        if (_content.Count == 0)
            return;
        var open = !_content[0].IsVisible;
        foreach (var part in _content)
            part.IsVisible = open;
        _answerPNL.IsVisible = open;
        _arrow.ScaleX = 1;
        _arrow.ScaleY = open ? -1 : 1;
    }

    /// <summary>Before the user has accepted push messages: offers the opt-in prompt. After: opens like any entry.</summary>
    public void PressedNotifications()
    {
        if (_preferences is not null && _notificator is not null && !PushNotificator.HasOptedIn(_preferences))
        {
            _notificator.notificationSetup();
            return;
        }
        PressedFAQ();
    }
}
