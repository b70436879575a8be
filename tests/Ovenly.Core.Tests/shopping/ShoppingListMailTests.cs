/*
 * Pins the exact HTML of the shopping list mail. Heading builds a caption with (state, text) rows,
 * where 0 is still to buy and 1 is crossed out; Body wraps the list in greeting and links, while
 * ListHtml gives the list alone. Whole strings are compared, so a change in wording or tags fails
 * here.
 */
using Ovenly.Shopping;

namespace Ovenly.Tests.Shopping;

public class ShoppingListMailTests
{
    private const string Head =
        "<html><body>Hi, I\u2019m cooking a delicious recipe from ovenly Gluten Free and wondered if you wouldn\u2019t mind picking up a few extra things.<br><br>";

    /// <summary>
    /// The two href values must equal the links the tests pass to Body, App Store first and Google
    /// Play second.
    /// </summary>
    private const string Tail =
        "<br><br>Thanks!<br><br>Check out the ovenly Gluten Free App:<br><br><a href='https://apps.example/ovenly'>ovenly Gluten Free on App Store</a><br><br><a href='https://play.example/ovenly'>ovenly Gluten Free on Google Play</a>";

    private static (string, IEnumerable<(int, string)>) Heading(string caption, params (int, string)[] rows) => (caption, rows);

    [Fact]
    public void Body_lists_only_the_items_still_to_buy_under_their_headings()
    {
        // BAKERY has just a crossed-out row and vanishes with its heading, while DAIRY loses only
        // the milk.
        var headings = new[]
        {
            Heading("DAIRY", (0, "2 eggs"), (1, "1 litre milk"), (0, "250 g butter")),
            Heading("BAKERY", (1, "1 kg flour")),
            Heading("OTHER", (0, "candles")),
        };

        string body = ShoppingListMail.Body(headings, "https://apps.example/ovenly", "https://play.example/ovenly");

        Assert.Equal(
            Head
            + "<br><b>DAIRY</b><br><ul><li>2 eggs<br></li><li>250 g butter<br></li></ul>"
            + "<br><b>OTHER</b><br><ul><li>candles<br></li></ul>"
            + Tail,
            body);
    }

    [Fact]
    public void All_crossed_out_gives_an_empty_list_between_greeting_and_thanks()
    {
        var headings = new[] { Heading("DAIRY", (1, "2 eggs")), Heading("OTHER") };
        Assert.Equal(Head + Tail, ShoppingListMail.Body(headings, "https://apps.example/ovenly", "https://play.example/ovenly"));
    }

    [Fact]
    public void Typed_in_markup_arrives_as_text()
    {
        // Caption and row text are both escaped, so typed tags show as characters and form no
        // markup.
        var headings = new[] { Heading("FRUIT & VEG", (0, "<b>limes</b> & lemons")) };
        Assert.Equal(
            "<br><b>FRUIT &amp; VEG</b><br><ul><li>&lt;b&gt;limes&lt;/b&gt; &amp; lemons<br></li></ul>",
            ShoppingListMail.ListHtml(headings));
    }
}
