using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.LogicalTree;
using Avalonia.Threading;
using Avalonia.VisualTree;
using Ovenly.Runtime;
using Ovenly.Shell;
using Ovenly.Testing;

namespace Ovenly.Tests.Shell;

/// <summary>
/// The back key (Escape, the mouse's back button) over the login screens: one press is one step back through the
/// pages a newcomer opened, as their "‹ Back" buttons go; on the sign-up form it changes nothing, and the panels
/// under the login screens never step back unseen (the verification panel's case is with the account tests).
/// </summary>
public class LoginBackKeyTests
{
    /// <summary>A first start with no local user, past the splash: the sign-up form covers the app.</summary>
    private static TestWorld StartOnSignUp()
    {
        var t = TestWorld.Create(w =>
        {
            ((ShellLinksOverride)w.Manager.Links).localUserQueries = new FakeLocalUser(0, false, "");
            w.Preferences.SetInt(dishwiseManager.ViewedOnboardingKey, 1);
        });
        t.PastSplash();
        Assert.True(t.World.Login.OverlayShown);
        return t;
    }

    [AvaloniaTheory]
    [InlineData("I already have an account", "sign-in", false)]
    [InlineData("I already have an account", "sign-in", true)]
    [InlineData("Privacy policy", "privacy", false)]
    [InlineData("Terms", "terms", true)]
    public void One_press_closes_the_page_opened_from_the_sign_up_form_and_the_next_changes_nothing(string button, string page, bool mouseBack)
    {
        using var t = StartOnSignUp();
        var stack = string.Join(' ', t.Stack);
        Click(t, button);
        Assert.Equal(page, TopPage(t));

        PressBack(t, mouseBack);
        Assert.Equal("sign-up", TopPage(t));
        Assert.Equal(stack, string.Join(' ', t.Stack));

        PressBack(t, mouseBack);
        Assert.Equal("sign-up", TopPage(t));
        Assert.Equal(stack, string.Join(' ', t.Stack));
    }

    private static string TopPage(TestWorld t)
    {
        var login = t.World.Login;
        return login.TermsShown ? "terms"
            : login.PrivacyShown ? "privacy"
            : login.VerifyShown ? "verify"
            : login.SignInShown ? "sign-in"
            : login.OverlayShown ? "sign-up"
            : "none";
    }

    private static void Click(TestWorld t, string content)
    {
        var login = t.World.Login;
        var button = login.GetLogicalDescendants().OfType<Button>().First(b => Equals(b.Content, content));
        t.Window.UpdateLayout();
        var at = button.TranslatePoint(new Point(button.Bounds.Width / 2, button.Bounds.Height / 2), t.Window);
        Assert.True(IsOnScreen(t, button), $"\"{content}\" cannot be tapped at {at}: {t.Window.InputHitTest(at ?? default)?.GetType().Name} {(t.Window.InputHitTest(at ?? default) as Control)?.Name}");
        var centre = button.TranslatePoint(new Point(button.Bounds.Width / 2, button.Bounds.Height / 2), t.Window)!.Value;
        t.Window.MouseDown(centre, MouseButton.Left);
        t.Window.MouseUp(centre, MouseButton.Left);
        Dispatcher.UIThread.RunJobs();
        t.Step();
    }

    private static bool IsOnScreen(TestWorld t, Control control)
    {
        // Hit tests read the drawn scene.
        AvaloniaHeadlessPlatform.ForceRenderTimerTick();
        Dispatcher.UIThread.RunJobs();
        var origin = control.TranslatePoint(new Point(control.Bounds.Width / 2, control.Bounds.Height / 2), t.Window);
        if (origin is not { } p || p.X < 0 || p.Y < 0 || p.X > t.Window.Bounds.Width || p.Y > t.Window.Bounds.Height) return false;
        return t.Window.InputHitTest(p) is Visual hit && (ReferenceEquals(hit, control) || control.IsVisualAncestorOf(hit));
    }

    private static void PressBack(TestWorld t, bool mouseBack = false)
    {
        BackKey.Press(t.Window, mouseBack ? BackSource.MouseBack : BackSource.Escape, new Point(20, t.Window.Bounds.Height - 20));
        t.Step(2);
    }
}
