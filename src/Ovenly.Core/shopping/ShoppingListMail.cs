using System.Net;
using System.Text;

namespace Ovenly.Shopping;

/// <summary>
/// The e-mail that asks someone to pick up the items still to buy.
/// </summary>
public static class ShoppingListMail
{
    /// <summary>The subject of the mail.</summary>
    public const string Subject = "Can you pick up a few items?";

    private const string Greeting =
        "<html><body>Hi, I\u2019m cooking a delicious recipe from ovenly Gluten Free and wondered if you wouldn\u2019t mind picking up a few extra things.<br><br>";

    /// <summary>
    /// The list part: for every heading with at least one row still to buy (state 0), its caption in bold and an
    /// unordered list of those rows' texts. Headings whose rows are all crossed out are left out. Captions and row
    /// texts are HTML-escaped, so an item typed as "&lt;b&gt;" or named "Salt &amp; Pepper" arrives as written.
    /// </summary>
    /// <param name="headings">The headings in screen order, each with its rows' state and visible text.</param>
    public static string ListHtml(IEnumerable<(string Caption, IEnumerable<(int State, string Text)> Rows)> headings)
    {
        var list = new StringBuilder();
        foreach (var (caption, rows) in headings)
        {
            var toBuy = rows.Where(row => row.State == 0).ToList();
            if (toBuy.Count == 0)
            {
                continue;
            }

            list.Append("<br><b>").Append(WebUtility.HtmlEncode(caption)).Append("</b><br><ul>");
            foreach (var row in toBuy)
            {
                list.Append("<li>").Append(WebUtility.HtmlEncode(row.Text)).Append("<br></li>");
            }

            list.Append("</ul>");
        }

        return list.ToString();
    }

    /// <summary>
    /// The HTML body: greeting, the list part, thanks and the two store links. It has no closing tags beyond
    /// those of the list and the links.
    /// </summary>
    /// <param name="headings">The headings in screen order, each with its rows' state and visible text.</param>
    /// <param name="appStoreLink">The App Store page link of the configuration.</param>
    /// <param name="googlePlayLink">The Google Play page link of the configuration.</param>
    public static string Body(IEnumerable<(string Caption, IEnumerable<(int State, string Text)> Rows)> headings, string appStoreLink, string googlePlayLink) =>
        Greeting
        + ListHtml(headings)
        + "<br><br>Thanks!<br><br>Check out the ovenly Gluten Free App:<br><br><a href='"
        + appStoreLink
        + "'>ovenly Gluten Free on App Store</a><br><br><a href='"
        + googlePlayLink
        + "'>ovenly Gluten Free on Google Play</a>";
}
