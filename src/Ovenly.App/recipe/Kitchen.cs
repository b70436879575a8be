using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Layout;
using Avalonia.Media;
using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Recipe;

/// <summary>
/// What the recipe page offers at the stove, beside the page itself: cook mode (the method a step at a time, the
/// screen kept on while it shows), step timers started from the method's durations (running on whatever screen
/// shows, on the tab bar, and across restarts) and a servings stepper that scales the page and what it puts on
/// the shopping list. Until the cook uses one of them the page behaves exactly as it always has.
/// </summary>
public sealed class Kitchen : IDisposable
{
    /// <summary>The reason the screen saver service is given while cook mode shows.</summary>
    public const string AwakeReason = "Following a recipe in cook mode";

    private readonly KitchenLinks _links;
    private readonly dwPanelRecipeDetails? _page;
    private readonly IScreenAwake? _ownedAwake;
    private readonly IDisposable? _ownedNotifications;
    private IReadOnlyList<TimedText.Placed> _methodDurations = [];
    private CookModeView? _cook;

    /// <summary>
    /// Builds the kitchen over <paramref name="links"/> and fits it to the recipe <paramref name="page"/>. The shell's
    /// keys (<see cref="TakeKey"/>) and its stack changes (<see cref="RecipePageLeft"/>) are hooked where the world is built.
    /// </summary>
    public Kitchen(KitchenLinks links, dwPanelRecipeDetails page)
    {
        _links = links;
        Clock = links.Clock ?? TimeProvider.System;
        ScreenAwake = links.ScreenAwake?.Invoke(links.Loop) ?? DefaultScreenAwake(links.Loop);
        Notifications = links.Notifications ?? DefaultNotifications();
        if (links.ScreenAwake is null) _ownedAwake = ScreenAwake;
        if (links.Notifications is null) _ownedNotifications = Notifications as IDisposable;
        Timers = new KitchenTimers(links.Loop, Clock, new StepTimerFile(links.Paths.Combine("timers.json")), links.Dialogs, links.Focus, Notifications);
        TabBarTimers = new TimerStrip(Timers, links.Dialogs);
        links.TimerHost.Children.Add(TabBarTimers);

        _page = page;
        Servings = new PageServings(_page);
        Stepper = new ServingsStepper(Servings);
        if (_page._serves.Parent is Panel servesLine) servesLine.Children.Insert(servesLine.Children.IndexOf(_page._serves) + 1, Stepper);
        CookModeButton = MakeCookModeButton();
        if (_page._method.Parent is Panel method) method.Children.Insert(method.Children.IndexOf(_page._method), CookModeButton);
        _page._method.Tapped += OnMethodTapped;
        _page.Filled += OnPageSetUp;
        OnPageSetUp();
    }

    /// <summary>The wall clock of the timers.</summary>
    public TimeProvider Clock { get; }

    /// <summary>Keeps the screen on while cook mode shows.</summary>
    public IScreenAwake ScreenAwake { get; }

    /// <summary>Desktop notifications of finished timers.</summary>
    public IDesktopNotifications Notifications { get; }

    /// <summary>The step timers.</summary>
    public KitchenTimers Timers { get; }

    /// <summary>The running timers on the tab bar.</summary>
    public TimerStrip TabBarTimers { get; }

    /// <summary>The servings the recipe page is scaled to.</summary>
    public PageServings Servings { get; } = null!;

    /// <summary>The stepper beside the serves line.</summary>
    public ServingsStepper Stepper { get; } = null!;

    /// <summary>The recipe page's button into cook mode, above the method.</summary>
    public Button CookModeButton { get; } = null!;

    /// <summary>Cook mode, once it has been opened.</summary>
    public CookModeView? CookMode => _cook;

    /// <summary>True while cook mode shows.</summary>
    public bool IsCookModeOpen => _cook?.IsVisible == true;

    /// <summary>The durations of the page's method, placed in its text.</summary>
    public IReadOnlyList<TimedText.Placed> MethodDurations => _methodDurations;

    /// <summary>Shows the recipe on the page in cook mode, from its first step, and keeps the screen on.</summary>
    public void OpenCookMode()
    {
        if (_page is null) return;
        var steps = MethodSteps.Split(_page._method.Text);
        if (steps.Count == 0) return;
        if (_cook is null)
        {
            _cook = new CookModeView();
            _cook.LeaveRequested += CloseCookMode;
            _cook.TimerRequested += d => StartTimer(d);
            _cook.TimerHost.Children.Add(new TimerStrip(Timers, _links.Dialogs));
            _links.CookLayer.Children.Add(_cook);
        }
        var ingredients = _page.recipeingredients.Select(e => new CookModeView.CookIngredient(
            IngredientRowText.Compose(_page.bullet, e.valuesDisplay, e.value, e.plural, e.showname, e.showplural),
            NamesOf(e))).ToList();
        _cook.Open(_page._recipename, steps, ingredients);
        _cook.IsVisible = true;
        _cook.Focus();
        ScreenAwake.Hold(AwakeReason);
    }

    /// <summary>Leaves cook mode and gives the screen back to its sleep timeout. Timers go on running.</summary>
    public void CloseCookMode()
    {
        if (_cook is not null) _cook.IsVisible = false;
        ScreenAwake.Release();
    }

    /// <summary>Starts the timer of a duration of the recipe on the page.</summary>
    public StepTimer StartTimer(StepDuration duration) =>
        Timers.Start(_page?._recipename ?? "", duration.Label, duration.Seconds);

    /// <summary>Leaves cook mode when another panel than the recipe page has come on top of the stack.</summary>
    public void RecipePageLeft()
    {
        if (IsCookModeOpen) CloseCookMode();
    }

    /// <summary>Gives cook mode a key press (the back key as <see cref="Key.Escape"/>); true when it used it.</summary>
    public bool TakeKey(Key key)
    {
        if (!IsCookModeOpen) return false;
        if (_cook!.TakeKey(key)) return true;
        if (key != Key.Escape) return false;
        CloseCookMode();
        return true;
    }

    private void OnPageSetUp()
    {
        if (_page is null) return;
        Servings.Reset();
        var method = _page._method.Text ?? "";
        _methodDurations = TimedText.Find(method);
        TimedText.Fill(_page._method, method, _methodDurations);
        CookModeButton.IsVisible = MethodSteps.Split(method).Count > 0;
        if (IsCookModeOpen) CloseCookMode();
    }

    private void OnMethodTapped(object? sender, TappedEventArgs e)
    {
        if (_page is null) return;
        if (TimedText.At(_page._method, e.GetPosition(_page._method), _methodDurations) is { } hit)
        {
            StartTimer(hit.Duration);
            e.Handled = true;
        }
    }

    private Button MakeCookModeButton()
    {
        var button = new Button
        {
            HorizontalAlignment = HorizontalAlignment.Stretch,
            HorizontalContentAlignment = HorizontalAlignment.Center,
            MinHeight = 48,
            Margin = new Thickness(0, 0, 0, 14),
            CornerRadius = new CornerRadius(24),
            Classes = { "green" },
            Cursor = new Cursor(StandardCursorType.Hand),
            Content = new StackPanel
            {
                Orientation = Orientation.Horizontal,
                Spacing = 10,
                Children =
                {
                    new Avalonia.Controls.Shapes.Path
                    {
                        Data = Geometry.Parse("M4,10 H20 V16.5 A3.5,3.5 0 0 1 16.5,20 H7.5 A3.5,3.5 0 0 1 4,16.5 Z M2,10 H4 M20,10 H22 M9,7.5 C8.2,6.3 9.8,5.3 9,4 M13,7.5 C12.2,6.3 13.8,5.3 13,4 M17,7.5 C16.2,6.3 17.8,5.3 17,4"),
                        Stroke = Brushes.White, StrokeThickness = 1.8, Width = 20, Height = 20, Stretch = Stretch.Uniform,
                        VerticalAlignment = VerticalAlignment.Center,
                    },
                    new TextBlock { Text = "Cook mode: one step at a time", Foreground = Brushes.White, FontWeight = FontWeight.SemiBold, FontSize = 15, VerticalAlignment = VerticalAlignment.Center },
                },
            },
        };
        ToolTip.SetTip(button, "Large steps, timers, and the screen kept on");
        button.Click += (_, _) => OpenCookMode();
        return button;
    }

    /// <summary>Words that describe an ingredient rather than name it; a step saying "fresh" names no ingredient.</summary>
    private static readonly HashSet<string> Describing = new(StringComparer.OrdinalIgnoreCase)
    {
        "ground", "fresh", "chopped", "sliced", "dried", "whole", "large", "small", "light", "dark", "brown", "plain",
        "double", "single", "natural", "smoked", "gluten-free", "self-raising", "free", "baby", "ripe", "frozen", "tinned",
    };

    /// <summary>The names a step may call an ingredient by: its name, its plural, and its naming words ("garlic", "cloves").</summary>
    private static List<string> NamesOf(recipeingredient e)
    {
        var names = new List<string> { e.ingname, e.plural };
        foreach (var name in new[] { e.ingname, e.plural })
            names.AddRange((name ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(w => w.Length >= 4 && !Describing.Contains(w)));
        return names.Where(n => !string.IsNullOrEmpty(n)).Distinct(StringComparer.OrdinalIgnoreCase).ToList();
    }

    private static IScreenAwake DefaultScreenAwake(MainLoop loop)
    {
        if (OperatingSystem.IsWindows()) return new WindowsScreenAwake();
        return DBusSession.SessionAddress() is { } address ? new ScreenSaverInhibit(loop, new DBusScreenSaver(address)) : new NoScreenAwake();
    }

    private static IDesktopNotifications DefaultNotifications() =>
        DBusSession.SessionAddress() is { } address ? new DBusNotifications(address) : new NoDesktopNotifications();

    /// <summary>Leaves cook mode (the screen is released) and stops the timers' checks; running timers stay kept for the next run.</summary>
    public void Dispose()
    {
        CloseCookMode();
        Timers.Dispose();
        if (_ownedAwake is ScreenSaverInhibit inhibit)
        {
            inhibit.Flush(TimeSpan.FromSeconds(1));
            inhibit.Close();
        }
        _ownedNotifications?.Dispose();
    }
}

/// <summary>
/// What the kitchen is built over: the loop, the data folder (running timers are kept there), alerts, focus, the
/// shell's layers for the tab bar's timers and cook mode, and the clock, screen-awake and notification services a
/// test or host names (null: the system's, owned and closed by the kitchen).
/// </summary>
public sealed record KitchenLinks(
    MainLoop Loop, AppPaths Paths, IDialogs Dialogs, AppFocus Focus, Panel TimerHost, Panel CookLayer,
    TimeProvider? Clock, Func<MainLoop, IScreenAwake>? ScreenAwake, IDesktopNotifications? Notifications);
