/*
 * Checks both directions of a recipe's share link. LongLink puts the website address with the
 * recipe's key, the escaped description sentence and the thumbnail address into one query string;
 * ReceivedKey takes the key back out of a website address that the app is opened with.
 * Description, FileName and QueryPart are checked alone, and the first two show up again as the
 * "sd" and "si" values of the long link.
 */
using Ovenly.Recipe;

namespace Ovenly.Tests.Recipe;

public class RecipeDeepLinkTests
{
    [Fact]
    public void Description_names_the_recipe()
    {
        Assert.Equal("Check out the Lemon Tart that I made from the ovenly Gluten Free App.", RecipeDeepLink.Description("Lemon Tart"));
    }

    [Theory]
    [InlineData("https://link.example", "https://ovenly.example")]
    // A trailing slash on a base does not double the path's own.
    [InlineData("https://link.example/", "https://ovenly.example/")]
    public void Long_link_in_order(string deepLinkBase, string websiteBase)
    {
        string link = RecipeDeepLink.LongLink("42", "recipes/lemon tart.jpg", "Lemon Tart", deepLinkBase, websiteBase, "com.ovenly.glutenfree", "1475208316", "https://img.example/ovenly_WIP/images/recipes/thumbnail/");

        // The app id goes out twice, as "apn" and "ibi", and only the file name of the image path
        // is kept, its space escaped. The parameter order is part of the expected text.
        Assert.Equal(
            "https://link.example/?link=https://ovenly.example/ovenly_gf?id=42"
            + "&apn=com.ovenly.glutenfree&isi=1475208316&ibi=com.ovenly.glutenfree"
            + "&st=ovenly%20Gluten%20Free"
            + "&sd=Check%20out%20the%20Lemon%20Tart%20that%20I%20made%20from%20the%20ovenly%20Gluten%20Free%20App."
            + "&si=https://img.example/ovenly_WIP/images/recipes/thumbnail/lemon%20tart.jpg",
            link);
    }

    [Fact]
    public void A_name_with_query_characters_stays_inside_the_description()
    {
        string link = RecipeDeepLink.LongLink("7", "fish.jpg", "Fish & Chips #1", "https://link.example", "https://ovenly.example", "p", "s", "https://img.example/t/");

        // The cut starts at "apn" because the inner address before it has a "?" and "=" of its
        // own. An unescaped "&" in the name would leave a piece without "=", and reading p[1]
        // would then throw.
        string query = link[(link.IndexOf("&apn=", StringComparison.Ordinal) + 1)..];
        var parameters = query.Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));
        Assert.Equal(["apn", "isi", "ibi", "st", "sd", "si"], parameters.Keys);
        Assert.Equal("Check out the Fish & Chips #1 that I made from the ovenly Gluten Free App.", parameters["sd"]);
        // A raw "#" would start the fragment and take the parameters after it out of the query.
        Assert.DoesNotContain('#', link);
    }

    /// <summary>
    /// "~" and "+" are read as spaces, and the escaped curly apostrophe comes back as a straight
    /// one. An empty key ("?id=") stays distinct from no key, which is null.
    /// </summary>
    [Theory]
    [InlineData("https://ovenly.example/ovenly_gf?id=42", "42")]
    [InlineData("?id=Lemon~Tart", "Lemon Tart")]
    [InlineData("?id=Salt+Pepper", "Salt Pepper")]
    [InlineData("?id=Nan%E2%80%99s~Scones", "Nan's Scones")]
    // The text before the "=" plays no part.
    [InlineData("https://x.example/?recipe=9", "9")]
    [InlineData("?id=", "")]
    // No "=", or more than one: no key.
    [InlineData("?id=1&x=2", null)]
    [InlineData("https://ovenly.example/ovenly_gf", null)]
    [InlineData("https://ovenly.example/ovenly_gf?open", null)]
    [InlineData("", null)]
    public void Key_of_a_received_link(string link, string? expected)
    {
        Assert.Equal(expected, RecipeDeepLink.ReceivedKey(link));
    }

    [Theory]
    [InlineData("https://ovenly.example/ovenly_gf?id=42", "?id=42")]
    [InlineData("https://ovenly.example/ovenly_gf", "")]
    public void Query_part_starts_at_the_question_mark(string link, string expected)
    {
        Assert.Equal(expected, RecipeDeepLink.QueryPart(link));
    }

    [Theory]
    [InlineData("recipes/full/lemon_tart.jpg", "lemon_tart.jpg")]
    [InlineData("lemon_tart.jpg", "lemon_tart.jpg")]
    [InlineData("a\\b.png", "b.png")]
    [InlineData("", "")]
    public void File_name_of_the_image_path(string image, string expected)
    {
        Assert.Equal(expected, RecipeDeepLink.FileName(image));
    }
}
