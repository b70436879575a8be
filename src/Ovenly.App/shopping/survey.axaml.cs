using Avalonia;
using Avalonia.Controls;
using Avalonia.Interactivity;
using Avalonia.Media;
using Ovenly.Account;
using Ovenly.Backend;
using Ovenly.Runtime;

namespace Ovenly.Shopping;

/// <summary>
/// The feedback survey: a slide-in panel with five star rows (recipes, shopping list, ease of use, layout, price)
/// and a comment. Each opening clears it and loads the answers stored on the backend; the save button sends them.
/// </summary>
public sealed partial class survey : UserControl, ISurveyForm, ITaskOwner
{
    private static survey? _instance;
    private readonly TaskLifetime _tasks = new();
    private readonly TaskOwner _answers;
    private Task _loading = Task.CompletedTask;
    private readonly dwDatabseManager? _backend;

    /// <summary>For the XAML previewer only; the app creates the survey with its backend client.</summary>
    public survey()
    {
        _answers = new TaskOwner(this);
        InitializeComponent();
        _offPOS = RenderTransform is TranslateTransform t ? new Point(t.X, t.Y) : default;
        _ratings = [_recipes, _shoppinglist, _easeofuse, _layout, _price];
        _btns = [new InteractableButton(_saveBTN), new InteractableButton(_closeBTN)];
    }

    /// <summary>Creates the survey over <paramref name="backend"/> and publishes <see cref="instance"/>.</summary>
    public survey(dwDatabseManager backend) : this()
    {
        _backend = backend;
        _instance = this;
    }

    /// <summary>The survey of the running world.</summary>
    public static survey instance => _instance ?? throw new InvalidOperationException("The survey has not been created.");

    /// <summary>The resting position, off screen.</summary>
    public Point _offPOS { get; }

    /// <summary>The star rows: recipes, shopping list, ease of use, layout, price.</summary>
    public IReadOnlyList<rateCell> _ratings { get; }

    /// <summary>The comment text.</summary>
    public string Comment
    {
        get => _commentIF.Text ?? "";
        set => _commentIF.Text = value;
    }

    /// <summary>The survey's buttons, unpressable while the answers are saved.</summary>
    public IReadOnlyList<IInteractable> _btns { get; }

    /// <summary>Whether the survey is slid in.</summary>
    public bool IsShown => RenderTransform is TranslateTransform t && t.X == 0 && t.Y == 0;

    /// <inheritdoc />
    public CancellationToken Lifetime => _tasks.Lifetime;

    /// <summary>The loop of the backend client the survey is stored with.</summary>
    public MainLoop Loop => _backend?.Loop ?? throw new InvalidOperationException("The previewer's survey runs no tasks.");

    /// <summary>Slides the survey in (clearing it and loading the stored answers) or out.</summary>
    public void ShowHide(bool v)
    {
        if (v)
        {
            _commentIF.Text = "";
            foreach (var row in _ratings)
                row.Reset();
            Place(default);
            // Only the newest opening is filled: the answer to an earlier one (still on its way) is dropped,
            // so it can never land on top of this one's.
            if (!_loading.IsCompleted)
                Log.Info("survey", "The answers asked for by an earlier opening are dropped; this opening asks again.");
            _answers.StopAllTasks();
            if (_backend is { } backend)
                _loading = _answers.StartTask(ct => backend.GetSurvey(ct), nameof(dwDatabseManager.GetSurvey));
        }
        else
        {
            _answers.StopAllTasks();
            Place(_offPOS);
        }
    }

    /// <summary>The save button: sends the comment and the five ratings.</summary>
    public void SaveSurvey()
    {
        if (_backend is not { } backend)
            return;
        var comment = Comment;
        var r = _ratings.Select(x => x._rating).ToArray();
        _ = this.StartTask(ct => backend.SaveSurvey(comment, r[0], r[1], r[2], r[3], r[4], _btns, ct), nameof(dwDatabseManager.SaveSurvey));
    }

    /// <inheritdoc />
    public void SetComment(string comment) => _commentIF.Text = comment;

    /// <summary>A tap on star <paramref name="v"/> (from 0) of row <paramref name="row"/>.</summary>
    public void PressedStar(int row, int v)
    {
        if (row >= 0 && row < _ratings.Count)
            _ratings[row].PressedStar(v);
    }

    /// <inheritdoc />
    public void SetRating(int row, int rating)
    {
        if (row >= 0 && row < _ratings.Count)
            _ratings[row].SetRating(rating);
    }

    /// <summary>Ends the survey's requests (the world is being rebuilt).</summary>
    public void Destroy()
    {
        _tasks.Destroy();
        _answers.Destroy();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private void Place(Point p) => RenderTransform = new TranslateTransform(p.X, p.Y);

    private void OnCloseClick(object? sender, RoutedEventArgs e) => ShowHide(false);

    private void OnSaveClick(object? sender, RoutedEventArgs e) => SaveSurvey();
}
