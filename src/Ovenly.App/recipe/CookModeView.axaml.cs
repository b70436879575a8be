using System.Text.RegularExpressions;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Media;
using Avalonia.VisualTree;

namespace Ovenly.Recipe;

/// <summary>
/// Cook mode: the method one step at a time in large type, over the whole screen. Next and previous by the two
/// buttons, a tap on the step (left third back, elsewhere on), the arrow keys and space; the ingredients slide
/// up a tap away, this step's first. Durations in the step start timers when tapped, in the text or on the
/// buttons under it. What it shows comes from <see cref="Open"/>; leaving is the owner's (<see cref="Kitchen"/>).
/// </summary>
public partial class CookModeView : UserControl
{
    private readonly List<string> _steps = [];
    private readonly List<CookIngredient> _ingredients = [];
    private IReadOnlyList<TimedText.Placed> _durations = [];

    /// <summary>An ingredient row as cook mode lists it: its text and the names a step may call it by.</summary>
    public sealed record CookIngredient(string Text, IReadOnlyList<string> Names);

    /// <summary>Creates the view (hidden until opened).</summary>
    public CookModeView()
    {
        InitializeComponent();
        _closeBtn.Click += (_, _) => LeaveRequested?.Invoke();
        _prevBtn.Click += (_, _) => Previous();
        _nextBtn.Click += (_, _) => { if (StepIndex >= _steps.Count - 1) LeaveRequested?.Invoke(); else Next(); };
        _ingredientsBtn.Click += (_, _) => ShowIngredients(true);
        _sheetCloseBtn.Click += (_, _) => ShowIngredients(false);
        _ingredientsSheet.PointerPressed += (_, e) => { if (e.Source == _ingredientsSheet) ShowIngredients(false); };
        _stepArea.Tapped += OnStepTapped;
        // A click leaves its button focused, but Space stays the page turn for a cook who reached for the mouse.
        AddHandler(PointerPressedEvent, (_, _) => _keyboardOnButton = false, Avalonia.Interactivity.RoutingStrategies.Tunnel, handledEventsToo: true);
    }

    // The keyboard was brought to a button with Tab, so Space presses it.
    private bool _keyboardOnButton;

    /// <summary>The close button or the last step's "Done": the owner leaves cook mode.</summary>
    public event Action? LeaveRequested;

    /// <summary>A duration of the step was tapped: the owner starts its timer.</summary>
    public event Action<StepDuration>? TimerRequested;

    /// <summary>The name of the recipe shown.</summary>
    public string RecipeName { get; private set; } = "";

    /// <summary>The steps of the method.</summary>
    public IReadOnlyList<string> Steps => _steps;

    /// <summary>Index of the step shown.</summary>
    public int StepIndex { get; private set; }

    /// <summary>The step shown.</summary>
    public string CurrentStep => _steps.Count > 0 ? _steps[StepIndex] : "";

    /// <summary>The durations of the step shown.</summary>
    public IReadOnlyList<StepDuration> CurrentDurations => _durations.Select(d => d.Duration).ToList();

    /// <summary>True while the ingredients sheet shows.</summary>
    public bool IngredientsShown => _ingredientsSheet.IsVisible;

    /// <summary>The rows of the ingredients sheet, headings marked "# ", in order.</summary>
    public IEnumerable<string> IngredientSheetTexts =>
        _ingredientList.Children.OfType<TextBlock>().Select(t => (t.Classes.Contains("sheetHeading") ? "# " : "") + t.Text);

    /// <summary>The start-timer buttons of the step shown.</summary>
    public IEnumerable<Button> TimerButtons => _timerButtons.Children.OfType<Button>();

    /// <summary>The step label (for tests and screenshots).</summary>
    public TextBlock StepLabel => _stepText;

    /// <summary>Where the running timers show.</summary>
    public Panel TimerHost => _timerHost;

    /// <summary>Shows <paramref name="steps"/> of <paramref name="recipe"/>, from the first.</summary>
    public void Open(string recipe, IReadOnlyList<string> steps, IReadOnlyList<CookIngredient> ingredients)
    {
        RecipeName = recipe;
        _keyboardOnButton = false;
        _recipeTitle.Text = recipe;
        _steps.Clear();
        _steps.AddRange(steps);
        _ingredients.Clear();
        _ingredients.AddRange(ingredients);
        _progress.Children.Clear();
        _progress.Columns = Math.Max(1, _steps.Count);
        for (var i = 0; i < _steps.Count; i++)
            _progress.Children.Add(new Border { CornerRadius = new CornerRadius(3), Margin = new Thickness(2, 0) });
        ShowIngredients(false);
        Show(0);
    }

    /// <summary>The next step; nothing after the last.</summary>
    public void Next()
    {
        if (StepIndex < _steps.Count - 1) Show(StepIndex + 1);
    }

    /// <summary>The previous step; nothing before the first.</summary>
    public void Previous()
    {
        if (StepIndex > 0) Show(StepIndex - 1);
    }

    /// <summary>Shows or hides the ingredients sheet, filled for the step shown.</summary>
    public void ShowIngredients(bool show)
    {
        if (show) FillIngredients();
        var focusWasHere = IsFocusWithin(show ? _ingredientsBtn : _ingredientsSheet);
        _ingredientsSheet.IsVisible = show;
        // The keyboard follows what is on top: into the sheet as it opens, back to its button as it closes.
        if (focusWasHere) (show ? _sheetCloseBtn : _ingredientsBtn).Focus();
    }

    private bool IsFocusWithin(Visual v) =>
        TopLevel.GetTopLevel(this)?.FocusManager?.GetFocusedElement() is Visual focused
        && (ReferenceEquals(focused, v) || v.IsVisualAncestorOf(focused));

    /// <summary>
    /// A key while cook mode shows: arrows and space move through the steps; the back key closes the ingredients
    /// sheet if it shows. Returns true when the key was used; the back key on the step itself is the owner's.
    /// </summary>
    public bool TakeKey(Key key)
    {
        switch (key)
        {
            // Cook mode itself holds the keyboard as it opens (so Space turns the page); Tab goes on to its first button.
            case Key.Tab:
                _keyboardOnButton = true;
                if (TopLevel.GetTopLevel(this)?.FocusManager?.GetFocusedElement() is not Visual v || !ReferenceEquals(v, this)) return false;
                (IngredientsShown ? _sheetCloseBtn : _closeBtn).Focus(NavigationMethod.Tab);
                return true;
            // Space presses the button Tab led to, as everywhere; otherwise it turns the page.
            case Key.Space when _keyboardOnButton && TopLevel.GetTopLevel(this)?.FocusManager?.GetFocusedElement() is Button b && this.IsVisualAncestorOf(b):
                return false;
            case Key.Right or Key.Down or Key.Space or Key.PageDown:
                if (IngredientsShown) ShowIngredients(false);
                else Next();
                return true;
            case Key.Left or Key.Up or Key.PageUp:
                if (IngredientsShown) ShowIngredients(false);
                else Previous();
                return true;
            case Key.Escape when IngredientsShown:
                ShowIngredients(false);
                return true;
            default:
                return false;
        }
    }

    private void Show(int index)
    {
        StepIndex = _steps.Count == 0 ? 0 : Math.Clamp(index, 0, _steps.Count - 1);
        var step = CurrentStep;
        _durations = StepDurationParser.Find(step).Select(d => new TimedText.Placed(d.Start, d.Length, d)).ToList();
        TimedText.Fill(_stepText, step, _durations);
        _stepCounter.Text = _steps.Count == 0 ? "NO STEPS" : $"STEP {StepIndex + 1} OF {_steps.Count}";
        for (var i = 0; i < _progress.Children.Count; i++)
            ((Border)_progress.Children[i]).Background = Brush(i <= StepIndex ? "OvTerracotta" : "OvLine");
        _prevBtn.IsEnabled = StepIndex > 0;
        var last = StepIndex >= _steps.Count - 1;
        _nextLabel.Text = last ? "Done" : "Next";
        _nextIcon.IsVisible = !last;
        _timerButtons.Children.Clear();
        foreach (var d in _durations)
        {
            var duration = d.Duration;
            var button = new Button { Classes = { "startTimer" }, Content = $"Start {duration.Label} timer" };
            button.Click += (_, _) => TimerRequested?.Invoke(duration);
            _timerButtons.Children.Add(button);
        }
        _stepScroll.Offset = default;
        if (IngredientsShown) FillIngredients();
    }

    private void OnStepTapped(object? sender, TappedEventArgs e)
    {
        var onText = e.GetPosition(_stepText);
        if (TimedText.At(_stepText, onText, _durations) is { } hit)
        {
            TimerRequested?.Invoke(hit.Duration);
            return;
        }
        if (e.GetPosition(_stepArea).X < _stepArea.Bounds.Width / 3) Previous();
        else Next();
    }

    private void FillIngredients()
    {
        _ingredientList.Children.Clear();
        var step = CurrentStep;
        var inStep = _ingredients.Where(i => i.Names.Any(n => Mentions(step, n))).ToList();
        if (inStep.Count > 0)
        {
            _ingredientList.Children.Add(new TextBlock { Classes = { "sheetHeading" }, Text = "IN THIS STEP" });
            foreach (var i in inStep) _ingredientList.Children.Add(new TextBlock { Classes = { "cookIngredient" }, Text = i.Text, FontWeight = FontWeight.SemiBold });
        }
        _ingredientList.Children.Add(new TextBlock { Classes = { "sheetHeading" }, Text = "ALL INGREDIENTS" });
        foreach (var i in _ingredients) _ingredientList.Children.Add(new TextBlock { Classes = { "cookIngredient" }, Text = i.Text });
    }

    /// <summary>True when <paramref name="step"/> names <paramref name="name"/> as a whole word (any letter case).</summary>
    public static bool Mentions(string step, string name) =>
        name.Length >= 3 && Regex.IsMatch(step, @"\b" + Regex.Escape(name) + @"\b", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    private static IBrush Brush(string key) =>
        Application.Current?.TryGetResource(key, null, out var value) == true && value is IBrush brush ? brush : Brushes.Gray;
}
