using Avalonia.Controls;
using Avalonia.Media;
using Ovenly.Runtime;

namespace Ovenly.Shell;

/// <summary>
/// The splash screen. It covers the first 2.5 seconds (or until the first tap) and then decides, once, what
/// the user sees first: the recipe categories or a pending shared recipe for a verified user, the
/// verification screen for an unverified one, and the login overlay (on its sign-up form) when the device
/// holds no single user.
/// </summary>
public partial class spash : UserControl
{
    /// <summary>How long the splash shows when nobody taps.</summary>
    public const double ShowSeconds = 2.5;

    private LoopTimer? _timer;
    private IDisposable? _tapWatch;

    private readonly dishwiseManager _manager;

    /// <summary>For the layout previewer only: code passes the shell controller the decision reports to.</summary>
    [Obsolete("For the layout previewer only.", error: true)]
    public spash() : this(null!)
    {
    }

    /// <summary>Creates the splash over the shell controller <paramref name="manager"/> and publishes it as <see cref="instance"/>.</summary>
    public spash(dishwiseManager manager)
    {
        _manager = manager;
        instance = this;
        InitializeComponent();
    }

    /// <summary>The splash of the running app world.</summary>
    public static spash? instance { get; private set; }

    /// <summary>The login overlay, moved on screen (local position 0, 0) when no single user is stored.</summary>
    public Control? _login { get; set; }

    /// <summary>Gives the login overlay when <see cref="_login"/> is not set: the screens are made only when a cook needs them.</summary>
    public Func<Control>? LoginOverlay { get; set; }

    /// <summary>What the decision chose, once it was taken.</summary>
    public SplashDecision? Decision { get; private set; }

    /// <summary>True until the decision is taken.</summary>
    public bool IsShowing => Decision is null;

    /// <summary>Schedules the decision 2.5 s from now, or at the first tap before that.</summary>
    public void Start(MainLoop loop, FrameInput input)
    {
        _timer = loop.Invoke(Timer, ShowSeconds);
        _tapWatch = loop.Watch(() =>
        {
            if (input.PrimaryPressedThisFrame) Timer();
        });
    }

    /// <summary>Takes the start-up decision and hides the splash; later calls do nothing.</summary>
    public void Timer()
    {
        if (Decision is not null) return;
        _timer?.Cancel();
        _tapWatch?.Dispose();
        var manager = _manager;
        var links = manager.Links;
        var users = links.localUserQueries;
        if (users.GetNumberUsers() == 1)
        {
            if (users.CheckVerfiedEmail())
            {
                if (links.dynamicLinkRecipeName().Length == 0)
                {
                    Decision = SplashDecision.Categories;
                    manager.addSearch();
                }
                else
                {
                    Decision = SplashDecision.SharedRecipe;
                    links.LoadDynamicLinkRecipe();
                }
            }
            else
            {
                Decision = SplashDecision.Verify;
                links.ShowVerify(users.GetUserEmail());
            }
            users.CreateServerShopping();
        }
        else
        {
            Decision = SplashDecision.Login;
            if ((_login ?? LoginOverlay?.Invoke()) is { } overlay)
            {
                overlay.RenderTransform = new TranslateTransform(0, 0);
                overlay.IsVisible = true;
            }
        }
        Hide();
        links.SetAppOpened();
    }

    /// <summary>Stops waiting (the app world is torn down).</summary>
    public void Stop()
    {
        _timer?.Cancel();
        _tapWatch?.Dispose();
        if (instance == this) instance = null;
    }

    private void Hide()
    {
        IsHitTestVisible = false;
        Opacity = 0;
        // Gone from layout once the fade has had its time; logically it is hidden at once.
        LoopScope.GetLoop(this)?.Invoke(() => IsVisible = false, 0.4);
    }
}
