/*
 * Drives sharing from the recipe page and the way back in through received links. Opening a recipe
 * asks the deep-link service for a short link, which the page keeps in shortlinkrecipe; the share
 * panel opens once that link exists, and a failed link gives an alert instead. With realDeepLinks
 * the reference server makes and resolves the links, while recorders for mail and opened addresses
 * show what left the app. The received-link tests run the other way, from a link to the recipe's
 * page. Links and copies finish during later frames, so the tests wait with RunUntil before they
 * assert.
 */
using System.Net.Http.Json;
using Avalonia;
using Avalonia.Headless;
using Avalonia.Input;
using Avalonia.Input.Platform;
using Avalonia.Headless.XUnit;
using Ovenly.Platform;
using Ovenly.Recipe;
using Ovenly.Runtime;
using Ovenly.Shell;

namespace Ovenly.Tests.Recipe;

/// <summary>Sharing from the recipe page with short links made by the reference server's deep-link stand-in.</summary>
[Collection(nameof(RecipeCollection))]
public sealed class RecipeShareTests(RecipeServer server)
{
    /// <summary>
    /// Scheme, host and port without a trailing slash, so that paths such as "/l/" can be appended
    /// directly.
    /// </summary>
    private string Root => server.BaseAddress.GetLeftPart(UriPartial.Authority);

    /// <summary>
    /// Ends on the panel or on an alert, so a refused link does not run into the time limit. The
    /// caller must check which of the two came.
    /// </summary>
    private static void OpenSharePanel(RecipePageWorld t)
    {
        t.Page.ShowSharePanel(true);
        t.RunUntil(() => t.Page.SharePanelShown || t.Dialogs.IsShowing, "the share panel or an alert");
    }

    [AvaloniaFact]
    public async Task The_share_email_carries_the_short_link_that_opens_the_recipe_in_the_app()
    {
        using var t = RecipePageWorld.Create(server, realDeepLinks: true);
        var page = t.Open("Shakshuka");
        OpenSharePanel(t);
        Assert.True(page.SharePanelShown);

        page.ShareEmailRecipe();

        var mail = t.Mail.Last!;
        Assert.False(page.SharePanelShown);
        Assert.Equal("You should see this App", mail.Subject);
        Assert.True(mail.IsHtml);
        Assert.StartsWith(Root + "/l/", page.shortlinkrecipe);
        // The body is HTML, so the name and the link are set apart by br tags and not by line
        // feeds.
        Assert.EndsWith("<br><br>Shakshuka<br>" + page.shortlinkrecipe, mail.Body);
        Assert.Empty(mail.To);

        // The short link leads back to this recipe: its page offers the app link with the website recipe URL.
        using var http = new HttpClient();
        string html = await http.GetStringAsync(page.shortlinkrecipe, TestContext.Current.CancellationToken);
        // The website address is escaped once to fit into the link parameter: "?id=1" becomes
        // "%3Fid%3D1".
        Assert.Contains("ovenly://open?link=" + Uri.EscapeDataString(Root + "/recipes/ovenly_gf?id=1"), html);
        Assert.Contains("Check out the Shakshuka that I made from the ovenly Gluten Free App.", html);
    }

    [AvaloniaFact]
    public void A_link_the_service_refuses_gives_the_share_error_and_no_panel()
    {
        // A website the stand-in does not serve: it refuses to shorten links to it.
        using var t = RecipePageWorld.Create(server, realDeepLinks: true, configure: c => c with { WebsiteBase = "https://elsewhere.example/recipes/" });
        var page = t.Open("Shakshuka");
        OpenSharePanel(t);

        // The same property holds the finished link, LinkPending while it is being made, or
        // LinkFailed after a refusal, so code that shares it has to tell these apart.
        Assert.Equal(dwPanelRecipeDetails.LinkFailed, page.shortlinkrecipe);
        Assert.False(page.SharePanelShown);
        Assert.Equal("Share Error", t.Dialogs.CurrentTitle);
        Assert.Equal("Opps something went wrong at our end.\nPlease reload recipe and try again.", t.Dialogs.CurrentMessage);
    }

    /// <summary>
    /// The rows hold just the fixed start of each address, because the short link after it is made
    /// while the test runs.
    /// </summary>
    public static TheoryData<string, string> Choices => new()
    {
        { "sms", "sms:?body=" },
        { "twitter", "https://twitter.com/intent/tweet?text=Look%20what%20I%20found%20on%20the%20ovenly%20Gluten%20Free%20App.%0A%0AShakshuka%0A%0A" },
        { "facebook", "https://www.facebook.com/sharer/sharer.php?u=" },
    };

    [AvaloniaTheory]
    [MemberData(nameof(Choices))]
    public void Each_web_choice_opens_its_address_with_the_short_link_and_closes_the_panel(string choice, string start)
    {
        using var t = RecipePageWorld.Create(server, realDeepLinks: true);
        var page = t.Open("Shakshuka");
        OpenSharePanel(t);

        Action share = choice switch
        {
            "sms" => page.ShareSMSRecipe,
            "twitter" => page.ShareTwitterRecipe,
            _ => page.ShareFacebookRecipe,
        };
        share();

        Assert.False(page.SharePanelShown);
        Assert.StartsWith(start, t.Urls.Last);
        // The link stands inside another address, so its colon and slashes must arrive as %3A and
        // %2F.
        Assert.Contains(Uri.EscapeDataString(page.shortlinkrecipe), t.Urls.Last);
    }

    [AvaloniaFact]
    public void Copy_puts_the_share_text_on_the_clipboard_and_instagram_reports_it_is_not_installed()
    {
        using var t = RecipePageWorld.Create(server, realDeepLinks: true);
        var page = t.Open("Shakshuka");
        OpenSharePanel(t);
        page.ShareCopyLink();
        Assert.False(page.SharePanelShown);
        // The copy finishes after the call returns. Waiting for a dialog too lets a failed copy
        // end the wait.
        t.RunUntil(() => page.CopiedLink is not null || t.Dialogs.IsShowing, "the copy or its error");
        Assert.Equal("Check out the Shakshuka that I made from the ovenly Gluten Free App.\n" + page.shortlinkrecipe, page.CopiedLink);
        Assert.False(t.Dialogs.IsShowing);
        // The copy says so for a moment, without a dialog to dismiss.
        Assert.True(page.CopiedNoteShown);
        // Moves the loop just past the note's duration, so the test does not have to sit through
        // it.
        t.World.Loop.Advance(dwPanelRecipeDetails.CopiedNoteSeconds + 0.1);
        Assert.False(page.CopiedNoteShown);

        OpenSharePanel(t);
        page.ShareInstagramRecipe();
        Assert.False(page.SharePanelShown);
        Assert.Equal(("Instagram Error", "Please install Instagram to use this function."), (t.Dialogs.CurrentTitle, t.Dialogs.CurrentMessage));
    }

    [AvaloniaFact]
    public void A_copy_the_clipboard_does_not_take_is_reported_and_not_counted_as_copied()
    {
        // The clipboard is replaced through the world's options, since the page's failure path
        // needs a copy that is refused.
        using var t = RecipePageWorld.Create(server, realDeepLinks: true, options: o => o with { Clipboard = new RefusingClipboard() });
        var page = t.Open("Shakshuka");
        OpenSharePanel(t);

        page.ShareCopyLink();
        t.RunUntil(() => t.Dialogs.IsShowing, "the copy error");

        Assert.Equal(("Copy Error", "The text could not be copied to the clipboard."), (t.Dialogs.CurrentTitle, t.Dialogs.CurrentMessage));
        Assert.Null(page.CopiedLink);
        Assert.False(page.CopiedNoteShown);
    }

    public static TheoryData<string> SheetChoices => new() { "Copy", "E-mail", "Open in browser" };

    [AvaloniaTheory]
    [MemberData(nameof(SheetChoices))]
    public void The_share_sheet_offers_the_description_and_link_to_the_clipboard_the_mail_program_and_the_browser(string choice)
    {
        using var t = RecipePageWorld.Create(server, realDeepLinks: true);
        var page = t.Open("Shakshuka");
        TapShare(t, page);
        // An alert does not end this wait; if one comes instead of the panel, the time-out message
        // names its title and text.
        t.RunUntil(() => page.SharePanelShown, "the share panel");
        t.Tap(page._shareSheetBtn);
        var sheet = (ShareSheetOverlay)t.World.ShareSheet;
        string text = "Check out the Shakshuka that I made from the ovenly Gluten Free App.\n" + page.shortlinkrecipe;

        // The panel gives way to the sheet at once, so the two are not shown over each other.
        Assert.False(page.SharePanelShown);
        Assert.True(sheet.SheetShown);
        Assert.Equal(("Social Sharing", text), (sheet.Subject, sheet.Text));

        // Counted before the tap, so that the copy case can show that no address was opened.
        int opened = t.Urls.Opened.Count;
        t.Tap(choice switch { "Copy" => sheet.CopyButton, "E-mail" => sheet.EmailButton, _ => sheet.BrowserButton });
        t.RunUntil(() => !sheet.SheetShown || t.Dialogs.IsShowing, "the sheet to close");

        Assert.False(t.Dialogs.IsShowing);
        switch (choice)
        {
            case "Copy":
                Assert.True(sheet.CopiedNoteShown);
                Assert.Equal(opened, t.Urls.Opened.Count);
                // Read from the window's own clipboard and not from the sheet's state, which shows
                // that the text really arrived there.
                Assert.Equal(text, t.Window.Clipboard!.TryGetTextAsync().GetAwaiter().GetResult());
                t.World.Loop.Advance(ShareSheetOverlay.CopiedSeconds + 0.1);
                Assert.False(sheet.CopiedNoteShown);
                // After the note's time the whole overlay must be gone too, not just its buttons.
                Assert.False(sheet.IsVisible);
                break;
            case "E-mail":
                // The address names no recipient, and the subject and the text are escaped
                // separately.
                Assert.Equal("mailto:?subject=Social%20Sharing&body=" + Uri.EscapeDataString(text), t.Urls.Last);
                break;
            default:
                // The browser gets the bare link, without the description that the other two
                // choices carry.
                Assert.Equal(page.shortlinkrecipe, t.Urls.Last);
                break;
        }
    }

    [AvaloniaFact]
    public void The_share_sheet_closes_on_cancel_and_shares_nothing()
    {
        using var t = RecipePageWorld.Create(server, realDeepLinks: true);
        var page = t.Open("Shakshuka");
        OpenSharePanel(t);
        page.ShareSocialRecipe();
        var sheet = (ShareSheetOverlay)t.World.ShareSheet;
        int opened = t.Urls.Opened.Count;

        t.Tap(sheet.CancelButton);

        Assert.False(sheet.SheetShown);
        Assert.Equal(opened, t.Urls.Opened.Count);
    }

    [AvaloniaTheory]
    [InlineData(BackSource.Escape)]
    [InlineData(BackSource.MouseBack)]
    public void One_back_press_over_the_share_sheet_closes_the_sheet_and_leaves_the_recipe_on_screen(BackSource source)
    {
        using var t = RecipePageWorld.Create(server, realDeepLinks: true);
        // Going through the chapter and its list puts 0, 1, 4 and 6 on the stack, which gives the
        // second back press a list to return to.
        var page = t.OpenThroughCells("Breakfast & Brunch", "Shakshuka");
        TapShare(t, page);
        t.RunUntil(() => page.SharePanelShown, "the share panel");
        t.Tap(page._shareSheetBtn);
        var sheet = (ShareSheetOverlay)t.World.ShareSheet;
        Assert.True(sheet.SheetShown);

        t.PressBack(source);
        // Several frames pass before the check, so a back step that reached the shell late would
        // still be seen.
        for (int i = 0; i < 3; i++) t.Frame();

        Assert.False(sheet.SheetShown);
        // The sheet used up the press: the stack still ends in the recipe page.
        Assert.Equal([0, 1, 4, 6], t.Stack);

        // The next press steps back from the recipe to its chapter's list.
        t.PressBack(source);
        for (int i = 0; i < 3; i++) t.Frame();
        Assert.Equal([0, 1, 4], t.Stack);
    }

    [AvaloniaFact]
    public void Facebook_with_the_app_link_posts_the_long_link_of_the_recipe_name_escaped_twice()
    {
        using var t = RecipePageWorld.Create(server, realDeepLinks: true);
        var page = t.Open("Fish & Chips");
        TapShare(t, page);
        t.RunUntil(() => page.SharePanelShown, "the share panel");

        // Tapped on the button, not called as a method: the address expected here carries the long
        // link, where ShareFacebookRecipe is checked for the short one.
        t.Tap(page._shareFBBtn);

        Assert.False(page.SharePanelShown);
        // In this link the name is rewritten, not escaped: each space becomes "~" and "&" becomes
        // "and", so "Fish & Chips" gives "Fish~and~Chips".
        string longLink = Root + "/?link=" + Root + "/recipes/?id=Fish~and~Chips&apn=com.ovenly.glutenfree&isi=1475208316&ibi=com.ovenly.glutenfree";
        // Escaping twice turns "=" into "%3D" and then "%253D", and "&" into "%26" and then
        // "%2526"; "~" stays as it is. The quote parameter below is escaped once more as a whole,
        // which makes "%25253D" of the first.
        string twice = Uri.EscapeDataString(Uri.EscapeDataString(longLink));
        Assert.Contains("%253Fid%253DFish~and~Chips%2526apn%253D", twice);
        Assert.Equal("https://www.facebook.com/sharer/sharer.php?u=" + Uri.EscapeDataString(longLink)
            + "&quote=" + Uri.EscapeDataString("Check out the Fish and Chips that I made from the ovenly Gluten Free App\n\n" + twice), t.Urls.Last);
    }

    /// <summary>A clipboard that never takes the text.</summary>
    private sealed class RefusingClipboard : Ovenly.Platform.ITextClipboard
    {
        /// <summary>
        /// Refusal is a finished task with false, not an exception, so the caller has to look at
        /// the result.
        /// </summary>
        public Task<bool> CopyAsync(string text) => Task.FromResult(false);
    }

    [AvaloniaTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_short_link_handed_to_the_app_opens_its_recipe_and_one_that_leads_nowhere_says_so(bool known)
    {
        using var t = RecipePageWorld.Create(server, realDeepLinks: true);
        // A code the server has not handed out; the known case replaces it below.
        string shortLink = Root + "/l/unknown1";
        if (known)
        {
            var config = t.World.Config;
            using var http = new HttpClient();
            // The link is requested directly from the server, so the app receives it without
            // having opened the recipe before.
            using var made = await http.PostAsJsonAsync(config.DeepLinkBase.TrimEnd('/') + "/v1/shortLinks", new
            {
                longDynamicLink = RecipeDeepLink.LongLink("1", "shakshuka.jpg", "Shakshuka", config.DeepLinkBase, config.WebsiteBase,
                    config.PackageId, config.AppStoreId, config.ThumbnailBaseUrl),
            }, TestContext.Current.CancellationToken);
            shortLink = (await made.Content.ReadFromJsonAsync<System.Text.Json.Nodes.JsonObject>(TestContext.Current.CancellationToken))!["shortLink"]!.GetValue<string>();
        }

        // Handing the link over does not finish the work: it still has to be resolved, so both
        // outcomes below are waited for.
        t.World.Loop.RunInside(() => t.World.ReceiveLink(shortLink));

        if (known)
        {
            t.WaitForPage("Shakshuka");
            Assert.False(t.Dialogs.IsShowing);
        }
        else
        {
            t.RunUntil(() => t.Dialogs.IsShowing, "the link error");
            Assert.Equal((AppWorld.LinkErrorTitle, AppWorld.LinkErrorMessage), (t.Dialogs.CurrentTitle, t.Dialogs.CurrentMessage));
        }
    }

    [AvaloniaFact]
    public void A_link_received_while_the_app_runs_opens_its_recipe()
    {
        using var t = RecipePageWorld.Create(server);
        t.World.Loop.RunInside(() => t.World.ReceivedLinks.OnDynamicLink(Root + "/recipes/ovenly_gf?id=1"));
        t.WaitForPage("Shakshuka");
        // The waiting id is emptied once its recipe has been opened, so it is not left to be
        // opened again.
        Assert.Equal("", t.World.Account.dynamicLinkRecipeName);
    }

    [AvaloniaFact]
    public void A_link_received_during_start_up_waits_for_the_splash()
    {
        string? waiting = null;
        // Captured inside beforeStart, because Create runs the splash before it returns and the
        // value is cleared later.
        using var t = RecipePageWorld.Create(server, beforeStart: w =>
        {
            w.ReceivedLinks.OnDynamicLink(ReceivedLinks.TargetOf("ovenly://open?link=" + Uri.EscapeDataString(Root + "/recipes/ovenly_gf?id=1")));
            waiting = w.Account.dynamicLinkRecipeName;
        });
        // What waits is the id from the address, "1", not the recipe's name.
        Assert.Equal("1", waiting);
        t.WaitForPage("Shakshuka");
        Assert.Equal("", t.World.Account.dynamicLinkRecipeName);
    }

    [AvaloniaFact]
    public void Sharing_without_a_deep_link_address_ends_in_the_share_error_instead_of_waiting()
    {
        using var t = RecipePageWorld.Create(server, realDeepLinks: true, configure: c => c with { DeepLinkBase = "" });
        var page = t.Open("Shakshuka");

        TapShare(t, page);
        // If the page kept waiting for a link, neither condition would come true and the time
        // limit would fail the test.
        t.RunUntil(() => page.SharePanelShown || t.Dialogs.IsShowing, "the share panel or an alert");

        Assert.False(page.SharePanelShown);
        Assert.Equal("Share Error", t.Dialogs.CurrentTitle);
    }

    [AvaloniaFact]
    public void A_share_link_still_being_made_when_its_world_ends_is_cancelled_and_never_delivered()
    {
        // Holds the request whose address contains "shortLinks", while the recipe's own requests
        // go through and the page can open.
        var held = new HeldPictures("shortLinks");
        // Declared without using, because the world has to end in the middle of the test.
        var t = RecipePageWorld.Create(server, http: held, realDeepLinks: true);
        try
        {
            var page = t.Open("Shakshuka");
            // Opening the page has already sent the link request; nothing had to be tapped.
            Assert.Equal(1, held.HeldRequests);
            var delivered = 0;
            // Success and failure are both counted, so either kind of late delivery would show.
            t.World.DeepLinks.LinkMade += (_, _) => delivered++;
            t.World.DeepLinks.LinkFailed += _ => delivered++;
            var loop = t.World.Loop;
            t.Dispose();

            var deadline = DateTime.UtcNow.AddSeconds(10);
            // The cancellation may reach the held request a little after Dispose returns, so it is
            // polled for up to ten seconds.
            while (held.Cancelled == 0 && DateTime.UtcNow < deadline)
                Thread.Sleep(1);
            held.Release();
            // With the answer released, these steps would run any delivery still queued on the
            // loop.
            for (var i = 0; i < 5; i++) loop.Step();

            Assert.Equal(1, held.Cancelled);
            Assert.Equal(0, delivered);
            // The page was told neither a link nor a failure, so it stays at its pending value.
            Assert.Equal(dwPanelRecipeDetails.LinkPending, page.shortlinkrecipe);
        }
        finally
        {
            // This also runs after the successful path, where Release and Dispose are then called
            // a second time and must bear it.
            held.Release();
            t.Dispose();
        }
    }

    /// <summary>
    /// Presses the real button, so the tap takes the same way as a finger. Unlike
    /// RecipePageWorld.Tap it does not scroll, so the button must already be in view.
    /// </summary>
    private static void TapShare(RecipePageWorld t, dwPanelRecipeDetails page)
    {
        // The centre is worked out from the button's bounds, which must be up to date first.
        t.Window.UpdateLayout();
        var button = page._sharebtn;
        var centre = button.TranslatePoint(new Point(button.Bounds.Width / 2, button.Bounds.Height / 2), t.Window)
            ?? throw new InvalidOperationException("The share button is not on screen.");
        t.Window.MouseDown(centre, MouseButton.Left);
        t.Window.MouseUp(centre, MouseButton.Left);
        t.Frame();
    }
}
