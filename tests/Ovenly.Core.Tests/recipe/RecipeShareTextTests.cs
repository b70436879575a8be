/*
 * Checks the texts that RecipeShareText writes for email, text message, Twitter, Facebook and the
 * share sheet, and the escaping each channel needs. DisplayName first turns a spaced ampersand
 * into "and", and the four channel messages use that name; the share sheet instead takes the
 * sentence from RecipeDeepLink.Description, which keeps the name as written. LinkName makes the
 * form of the name used as the id in the Facebook link.
 */
using Ovenly.Recipe;

namespace Ovenly.Tests.Recipe;

public class RecipeShareTextTests
{
    private const string Link = "https://link.example/l/Ab3x";

    [Theory]
    [InlineData("Fish & Chips", "Fish and Chips")]
    [InlineData("Mac&Cheese", "Mac&Cheese")]
    [InlineData("Bread & Butter & Jam", "Bread and Butter and Jam")]
    [InlineData("Lemon Tart", "Lemon Tart")]
    public void Display_name_writes_a_spaced_ampersand_as_and(string name, string expected)
    {
        Assert.Equal(expected, RecipeShareText.DisplayName(name));
    }

    [Fact]
    public void Every_message_carries_the_display_name_and_the_link()
    {
        Assert.Equal(
            "Look What I made from the ovenly Gluten Free App and it was delicious as it looks.<br>You should check out the App \u2013 it\u2019s free!<br><br>Fish and Chips<br>" + Link,
            RecipeShareText.EmailBody("Fish & Chips", Link));
        Assert.Equal("Check out the Fish and Chips that I made from the ovenly Gluten Free App\n\n" + Link, RecipeShareText.SmsText("Fish & Chips", Link));
        Assert.Equal("Look what I found on the ovenly Gluten Free App.\n\nFish and Chips\n\n" + Link, RecipeShareText.TwitterStatus("Fish & Chips", Link));
        Assert.Equal("Check out the Fish and Chips that I made from the ovenly Gluten Free App\n\n" + Link, RecipeShareText.FacebookMessage("Fish & Chips", Link));
        Assert.Equal(
            "Check out the Fish & Chips that I made from the ovenly Gluten Free App.\n" + Link,
            RecipeShareText.ShareSheetText(RecipeDeepLink.Description("Fish & Chips"), Link));
    }

    /// <summary>
    /// DisplayName leaves an ampersand without spaces alone, so it reaches the HTML body and has to
    /// become "&amp;amp;" there.
    /// </summary>
    [Fact]
    public void Email_body_escapes_the_name_as_html()
    {
        Assert.EndsWith("<br><br>Mac&amp;Cheese<br>" + Link, RecipeShareText.EmailBody("Mac&Cheese", Link));
    }

    [Theory]
    [InlineData("Lemon Tart")]
    [InlineData("Mac&Cheese")]
    [InlineData("Fish & Chips #1")]
    public void Text_message_address_has_no_recipient_and_decodes_to_the_whole_text(string name)
    {
        string address = RecipeShareText.SmsAddress(name, Link);
        Assert.StartsWith("sms:?body=", address);
        string body = address["sms:?body=".Length..];
        // A raw "&" would end the body parameter early, so "Mac&Cheese" would arrive cut off after
        // "Mac".
        Assert.DoesNotContain('&', body);
        Assert.DoesNotContain('\n', body);
        Assert.Equal(RecipeShareText.SmsText(name, Link), Uri.UnescapeDataString(body));
    }

    /// <summary>
    /// Spaces become "~", and here even an unspaced ampersand becomes "and".
    /// RecipeDeepLink.ReceivedKey reads "~" back as a space.
    /// </summary>
    [Theory]
    [InlineData("Fish & Chips", "Fish~and~Chips")]
    [InlineData("Mac&Cheese", "MacandCheese")]
    [InlineData("Lemon Tart", "Lemon~Tart")]
    public void Link_name(string name, string expected)
    {
        Assert.Equal(expected, RecipeShareText.LinkName(name));
    }

    /// <summary>
    /// Two rounds of escaping turn ":" into "%3A" and then "%253A", while "~" is an unreserved
    /// character and survives both. Decoding twice must therefore give back the plain link.
    /// </summary>
    [Fact]
    public void Facebook_long_link_is_escaped_twice()
    {
        string escaped = RecipeShareText.FacebookLongLink("Fish & Chips", "https://link.example", "https://ovenly.example", "com.ovenly.glutenfree", "1475208316");

        Assert.Equal(
            "https%253A%252F%252Flink.example%252F%253Flink%253Dhttps%253A%252F%252Fovenly.example%253Fid%253DFish~and~Chips"
            + "%2526apn%253Dcom.ovenly.glutenfree%2526isi%253D1475208316%2526ibi%253Dcom.ovenly.glutenfree",
            escaped);
        Assert.Equal(
            "https://link.example/?link=https://ovenly.example?id=Fish~and~Chips&apn=com.ovenly.glutenfree&isi=1475208316&ibi=com.ovenly.glutenfree",
            Uri.UnescapeDataString(Uri.UnescapeDataString(escaped)));
    }
}
