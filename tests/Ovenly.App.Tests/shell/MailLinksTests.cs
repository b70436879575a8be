/*
 * Checks the mailto links behind the contact and share actions, from the opened link down to the
 * encoding of single characters. The action tests run in a started app past its splash and read
 * the link from the recorded URLs. Parse then takes the link apart and decodes it, so that the
 * expected texts can be written plainly.
 */
using Avalonia.Headless.XUnit;
using Ovenly.Shell;

namespace Ovenly.Tests.Shell;

public class MailLinksTests
{
    /// <summary>
    /// The slices cut off the prefixes just asserted: 7 characters for mailto:, 8 for subject= and
    /// 5 for body=. The address is returned undecoded, and is empty when the question mark follows
    /// the colon at once, as in the share link.
    /// </summary>
    private static (string To, string Subject, string Body) Parse(string link)
    {
        Assert.StartsWith("mailto:", link);
        var q = link.IndexOf('?');
        var to = link[7..q];
        var parts = link[(q + 1)..].Split('&');
        // An unencoded & in either text would make a third part here.
        Assert.Equal(2, parts.Length);
        Assert.StartsWith("subject=", parts[0]);
        Assert.StartsWith("body=", parts[1]);
        return (to, Uri.UnescapeDataString(parts[0][8..]), Uri.UnescapeDataString(parts[1][5..]));
    }

    [AvaloniaTheory]
    [InlineData(nameof(AppActions.ContactUs), "hello@ovenly.app", "Contact ovenly Gluten Free", "I would like to contact you about ovenly Gluten Free.")]
    [InlineData(nameof(AppActions.ContactIdeas), "hello@ovenly.app", "Contact ovenly Gluten Free", "I would like to contact you about ovenly Gluten Free  with my thoughts and ideas.")]
    [InlineData(nameof(AppActions.shareEmail), "", "You should see this App",
        "Look what I found. I thought you might like it too. ovenly Gluten Free.<br>The recipes are great and the shopping list function is fantastic. It\u2019s free, so check it out!\n\nLet me know what you think\n\nhttps://apps.apple.com/app/id1475208316\n\nhttps://play.google.com/store/apps/details?id=com.ovenly.glutenfree")]
    public void Mail_actions_open_links_that_decode_to_the_exact_texts(string action, string to, string subject, string body)
    {
        using var t = TestWorld.Create().PastSplash();
        t.Manager.InvokeAction(action);
        // An action invoked by name waits for the next frame, so no link is open yet.
        Assert.Empty(t.Urls.Opened);
        t.Step();
        var link = Assert.Single(t.Urls.Opened);
        var parsed = Parse(link);
        Assert.Equal((to, subject, body), parsed);
        Assert.DoesNotContain("+", link);
        // Unescaping leaves a raw space as it is, so the comparison of the decoded texts would not
        // notice one.
        Assert.DoesNotContain(" ", link);
        Assert.Contains("%20", link);
    }

    [AvaloniaFact]
    public void Contact_writes_to_the_given_address()
    {
        using var t = TestWorld.Create().PastSplash();
        t.World.Actions.Contact("kitchen@example.org");
        Assert.Equal(("kitchen@example.org", "Contact ovenly Gluten Free", "I would like to contact you about ovenly Gluten Free"), Parse(t.Urls.Last!));
    }

    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("1+1", "1%2B1")]
    [InlineData("x\ny", "x%0Ay")]
    [InlineData("It\u2019s", "It%E2%80%99s")]
    [InlineData("<br>&=?", "%3Cbr%3E%26%3D%3F")]
    public void Encoding_keeps_plus_signs_and_never_writes_spaces_as_plus(string text, string encoded) =>
        Assert.Equal(encoded, MailLinks.Encode(text));
}
