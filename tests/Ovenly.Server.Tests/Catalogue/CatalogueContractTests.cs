/*
 * Sends requests to the recipe scripts of a running server and compares the answers, down to field
 * order, with fixed expectations. The tests live in a generic abstract class, and two sealed
 * subclasses bind it to a server fixture each, so the same cases run once per database. Requests
 * go through S, the fixture's server, which the tests of one subclass share. The expected names,
 * ids and categories belong to the catalogue that server holds, so a change to that data has to be
 * matched here.
 */
using System.Net;
using System.Text.Json;

namespace Ovenly.Tests.Catalogue;

/// <summary>The catalogue contract on a server keeping its catalogue in SQLite in its data folder.</summary>
public sealed class CatalogueContractTests(SharedServer shared) : CatalogueContract<SharedServer>(shared);

/// <summary>The same contract on a server keeping its catalogue in the shared PostgreSQL database.</summary>
public sealed class CatalogueOnPostgresTests(SharedPostgresServer shared) : CatalogueContract<SharedPostgresServer>(shared);

/// <summary>The recipe scripts answered by a real server on loopback, checked field by field against the wire format.</summary>
public abstract class CatalogueContract<TServer>(TServer shared) : IClassFixture<TServer> where TServer : class, ISharedServer
{
    /// <summary>
    /// Read from the fixture, which xUnit creates once per test class and hands to the constructor
    /// for each test.
    /// </summary>
    private TestServer S => shared.Server;

    /// <summary>
    /// Both scripts wrap their list in a single "categories" property but differ in the fields of
    /// an entry, so the expected fields come with each case.
    /// </summary>
    [Theory]
    [InlineData("/getCategories.php", new[] { "id", "category" })]
    [InlineData("/getRecipeCategories.php", new[] { "id", "category", "image", "catorder" })]
    public async Task Category_lists_have_the_record_fields_in_order(string script, string[] fields)
    {
        var answer = await S.GetJsonAsync(script);
        Assert.Equal(["categories"], TestServer.Fields(answer));
        var entries = answer.GetProperty("categories").EnumerateArray().ToList();
        // A lower bound, so categories can be added to the catalogue without breaking the test.
        Assert.True(entries.Count >= 8);
        Assert.All(entries, e => Assert.Equal(fields, TestServer.Fields(e)));
        // Equal counts before and after Distinct mean no id occurs twice.
        Assert.Equal(entries.Count, entries.Select(e => e.GetProperty("id").GetInt32()).Distinct().Count());
    }

    /// <summary>
    /// Assert.Single with a condition fails on no match as well as on two, so neither a missing nor
    /// a doubled chapter gets through.
    /// </summary>
    [Fact]
    public async Task The_chapters_include_exactly_one_named_Cooking_Time()
    {
        var chapters = (await S.GetJsonAsync("/getRecipeCategories.php")).GetProperty("categories").EnumerateArray().ToList();
        Assert.Single(chapters, c => c.GetProperty("category").GetString() == "Cooking Time");
        Assert.True(chapters.Count >= 8);
    }

    /// <summary>
    /// The answer holds one id per requested item, by position, with a space after the last one
    /// too. Items 1, 20, 1 give "3 1 3 ", where both requests for item 1 answer 3. An item that
    /// cannot be resolved still takes its place as -100, otherwise the ids after it would be
    /// matched to the wrong items.
    /// </summary>
    [Theory]
    [InlineData(new[] { "1", "20", "1" }, "3 1 3 ")]      // repeated items answer once each, in the order asked
    [InlineData(new[] { "80", "999999", "25" }, "4 -100 1 ")] // unknown item: "Other"
    [InlineData(new[] { "190" }, "-100 ")]                  // an item filed under "Other"
    [InlineData(new[] { "abc", "3" }, "-100 3 ")]           // not a number: "Other", and the positions stay aligned
    [InlineData(new string[0], "")]
    public async Task Item_categories_are_ids_each_followed_by_one_space(string[] items, string expected)
    {
        // The field name "items[]" is repeated for each item, which is how PHP scripts receive an
        // array. With no items no field is sent, and the expected body is empty rather than an
        // error.
        var body = await S.PostTextAsync("/getItemsCategories.php", items.Select(i => ("items[]", i)).ToArray());
        Assert.Equal(expected, body);
    }

    /// <summary>
    /// Chapter lists and cooking time lists share one record format. In the second case the field
    /// "x" only fills the second place, so the chapter has to be read out of ":3:".
    /// </summary>
    [Theory]
    [InlineData("/getRecipesCatListOrder.php", "3", "id", "3", "idlist", ":3:")]
    [InlineData("/getRecipesCatListOrder.php", "3", "idlist", ":3:", "x", "")] // id missing: taken from idlist
    [InlineData("/getRecipesByTime.php", "7", "id", "7", "idlist", ":7:")]
    public async Task Recipe_lists_have_the_record_fields(string script, string _, string f1, string v1, string f2, string v2)
    {
        var answer = await S.PostJsonAsync(script, (f1, v1), (f2, v2));
        var recipes = answer.GetProperty("recipes").EnumerateArray().ToList();
        Assert.NotEmpty(recipes);
        Assert.All(recipes, r => Assert.Equal(["id", "name", "image", "combolist", "cat_id", "recorder", "hidden"], TestServer.Fields(r)));
        Assert.All(recipes, r => Assert.EndsWith(".jpg", r.GetProperty("image").GetString()));
    }

    /// <summary>
    /// A chapter list does not leave hidden recipes out but marks them with hidden = 1. Searches do
    /// leave them out, as the search tests below check.
    /// </summary>
    [Fact]
    public async Task A_chapter_list_carries_its_hidden_recipe_marked_and_book_order_in_recorder()
    {
        var recipes = (await S.PostJsonAsync("/getRecipesCatListOrder.php", ("id", "3"), ("idlist", ":3:"))).GetProperty("recipes").EnumerateArray().ToList();
        Assert.All(recipes, r => Assert.Equal(3, r.GetProperty("cat_id").GetInt32()));
        var gravy = Assert.Single(recipes, r => r.GetProperty("name").GetString() == "Gluten-Free Gravy");
        Assert.Equal(1, gravy.GetProperty("hidden").GetInt32());
        var order = recipes.Select(r => r.GetProperty("recorder").GetInt32()).ToList();
        // Sorted, the recorder values must be exactly 1 to the number of recipes. Values 2, 3, 1
        // pass, while 1, 3, 3 fail for the gap and the repeat.
        Assert.Equal(Enumerable.Range(1, recipes.Count), order.Order());   // a place for every recipe
        // Needs a chapter whose order by name differs from its book order; if the two ever agreed
        // in the data, this would fail although the server works.
        Assert.NotEqual(order, order.Order().ToList());                     // the answer is by name, so the app's sort matters
    }

    /// <summary>
    /// Collects the recipe ids of all time groups and of all chapters, then compares the two
    /// collections.
    /// </summary>
    [Fact]
    public async Task Cooking_times_are_groups_2_to_7_and_every_listed_recipe_is_in_exactly_one()
    {
        var groups = (await S.PostJsonAsync("/getCookingTimes.php", ("REQUEST_METHOD", "POST"))).GetProperty("categories").EnumerateArray().ToList();
        Assert.All(groups, g => Assert.Equal(["id", "title"], TestServer.Fields(g)));
        // Compares the order too, so the groups must arrive by ascending id.
        Assert.Equal([2, 3, 4, 5, 6, 7], groups.Select(g => g.GetProperty("id").GetInt32()));

        var inGroups = new List<int>();
        foreach (var g in groups)
        {
            // The group id goes out twice, bare as "2" and between colons as ":2:", the same pair
            // of fields used for chapter lists.
            var list = (await S.PostJsonAsync("/getRecipesByTime.php", ("id", g.GetProperty("id").ToString()), ("idlist", $":{g.GetProperty("id")}:")))
                .GetProperty("recipes").EnumerateArray().ToList();
            Assert.NotEmpty(list);
            // With the same recorder everywhere, a stable sort on it leaves the server's order
            // untouched.
            Assert.All(list, r => Assert.Equal(0, r.GetProperty("recorder").GetInt32())); // the quickest-first order stands
            inGroups.AddRange(list.Select(r => r.GetProperty("id").GetInt32()));
        }
        var chapters = (await S.GetJsonAsync("/getRecipeCategories.php")).GetProperty("categories").EnumerateArray();
        var inChapters = new List<int>();
        // The idlist is blank here, so the chapter must be found by id alone.
        foreach (var c in chapters)
            inChapters.AddRange((await S.PostJsonAsync("/getRecipesCatListOrder.php", ("id", c.GetProperty("id").ToString()), ("idlist", "")))
                .GetProperty("recipes").EnumerateArray().Select(r => r.GetProperty("id").GetInt32()));
        // Repeats survive the sorting, so this catches more than missing recipes: chapters giving
        // 5, 7 against groups giving 5, 7, 7 fail, because 7 is in two groups. Hidden recipes
        // count as well, since chapter lists include them; a time group that dropped one would
        // fail here.
        Assert.Equal(inChapters.Order(), inGroups.Order());
    }

    /// <summary>
    /// For searches combolist holds the recipe id, a comma and then the heading made of the matched
    /// ingredients. Typing "egg milk" must put a recipe first whose combolist reads like
    /// "12,egg,milk" if its id is 12.
    /// </summary>
    [Theory]
    [InlineData("egg milk", "egg,milk")]             // two matched ingredients, in line order
    [InlineData("eggs, spinach", "egg")]             // plural typed, commas between words
    [InlineData("  rice flour ", "rice flour")]
    public async Task Search_answers_carry_the_matched_ingredients_in_combolist(string typed, string firstHeading)
    {
        var recipes = (await S.PostJsonAsync("/searchNameIngredient.php", ("REQUEST_METHOD", "POST"), ("ingredients", typed)))
            .GetProperty("recipes").EnumerateArray().ToList();
        Assert.NotEmpty(recipes);
        var first = recipes[0];
        // The id is taken from the same record, so the case fixes only the heading of the best
        // match and not which recipe it is.
        Assert.Equal($"{first.GetProperty("id").GetInt32()},{firstHeading}", first.GetProperty("combolist").GetString());
        Assert.All(recipes, r =>
        {
            // Holds for each result, not just the first: none is hidden, and each combolist starts
            // with its own recipe's id.
            Assert.Equal(0, r.GetProperty("hidden").GetInt32());
            Assert.StartsWith(r.GetProperty("id").GetInt32() + ",", r.GetProperty("combolist").GetString());
        });
        // Equal headings come together, so the app shows each heading once.
        var headings = recipes.Select(r => r.GetProperty("combolist").GetString()![(r.GetProperty("combolist").GetString()!.IndexOf(',') + 1)..]).ToList();
        // Headings are cut after the first comma only, since a heading such as "egg,milk" contains
        // commas itself. A heading is added when it differs from the one before it, and Add
        // returns false if it already began an earlier group. The order egg, egg, milk passes;
        // egg, milk, egg fails at the last one.
        var seen = new HashSet<string>();
        for (var i = 0; i < headings.Count; i++)
            if (i == 0 || headings[i] != headings[i - 1])
                Assert.True(seen.Add(headings[i]), $"heading '{headings[i]}' appears in two groups");
    }

    /// <summary>
    /// Blank text, unknown words and words too common to search for are ordinary searches with no
    /// result, not errors.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("zzzz qqqq")]
    [InlineData("a an of")]
    [InlineData("pate")] // only the hidden recipe would match: hidden recipes are left out of searches
    public async Task A_search_that_finds_nothing_answers_an_empty_list(string typed)
    {
        var answer = await S.PostJsonAsync("/searchNameIngredient.php", ("REQUEST_METHOD", "POST"), ("ingredients", typed));
        // GetProperty throws when "recipes" is absent, so the list must be there even when it is
        // empty.
        Assert.Empty(answer.GetProperty("recipes").EnumerateArray());
    }

    /// <summary>
    /// Compared in sequence, so a field that is moved fails like one that is missing. Similar names
    /// such as preptime and prep_time are separate fields, and both are required.
    /// </summary>
    private static readonly string[] DetailFields =
        ["id", "name", "image", "video", "preptime", "prep_time", "cooktime", "cook_time", "totaltime", "total_time", "serves", "desc", "items", "recipelinks"];

    /// <summary>
    /// The fields of one entry in "items", in the order they must be written.
    /// </summary>
    private static readonly string[] LineFields =
        ["heading", "item", "value", "type", "ignore", "optional", "name", "plural", "ingorder", "showname", "showplural"];

    /// <summary>
    /// Opening by name and opening by id must give the same record format. The expected id shows
    /// which recipe a name was resolved to, so "  fish &amp; chips " has to reach 22 just as the
    /// exact name does.
    /// </summary>
    [Theory]
    [InlineData("/recipeDetailsKivroPlural_beta.php", "name", "Fish & Chips", 22)]
    [InlineData("/recipeDetailsKivroPlural_beta.php", "name", "  fish & chips ", 22)] // letter case and outer blanks ignored
    [InlineData("/recipeDetailsKivroPlural_beta.php", "name", "Gluten-Free Gravy", 27)] // hidden from lists, still opens by name
    [InlineData("/recipeDetailsKivroPluralID.php", "recipeid", "22", 22)]
    public async Task Recipe_details_have_every_field_in_order(string script, string field, string key, int id)
    {
        var r = await S.PostJsonAsync(script, (field, key));
        Assert.Equal(DetailFields, TestServer.Fields(r));
        Assert.Equal(id, r.GetProperty("id").GetInt32());
        var lines = r.GetProperty("items").EnumerateArray().ToList();
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.Equal(LineFields, TestServer.Fields(l)));
        // Ingredient lines are numbered from 1 in the order they are sent: four lines must carry
        // 1, 2, 3, 4.
        Assert.Equal(Enumerable.Range(1, lines.Count), lines.Select(l => l.GetProperty("ingorder").GetInt32()));
        // Checked for each case, so a recipe without links still has to send an array and not
        // null.
        Assert.Equal(JsonValueKind.Array, r.GetProperty("recipelinks").ValueKind);
    }

    /// <summary>
    /// An unknown recipe is told apart by the absence of "items" together with id 0, not by an
    /// error status. The test after this one covers the neighbouring case, where the recipe exists
    /// and "items" is an empty array.
    /// </summary>
    [Theory]
    [InlineData("/recipeDetailsKivroPlural_beta.php", "name", "Fish and Chips")] // the app retries this one with " & "
    [InlineData("/recipeDetailsKivroPlural_beta.php", "name", "")]
    [InlineData("/recipeDetailsKivroPluralID.php", "recipeid", "99999")]
    [InlineData("/recipeDetailsKivroPluralID.php", "recipeid", "not-a-number")]
    public async Task An_unknown_recipe_answers_a_record_without_items(string script, string field, string key)
    {
        var r = await S.PostJsonAsync(script, (field, key));
        Assert.False(r.TryGetProperty("items", out _));
        Assert.Equal(0, r.GetProperty("id").GetInt32());
    }

    [Fact]
    public async Task A_recipe_without_ingredients_answers_items_present_but_empty()
    {
        // This recipe exists but has no ingredient lines, so leaving "items" out here would make
        // it look unknown.
        var r = await S.PostJsonAsync("/recipeDetailsKivroPlural_beta.php", ("name", "Storecupboard Notes"));
        Assert.Equal(JsonValueKind.Array, r.GetProperty("items").ValueKind);
        Assert.Empty(r.GetProperty("items").EnumerateArray());
    }

    /// <summary>
    /// Follows the references a recipe gives out: linked names are sent back to the details script,
    /// and the video address is fetched.
    /// </summary>
    [Fact]
    public async Task Linked_recipes_are_named_and_open_by_name_and_videos_open()
    {
        var r = await S.PostJsonAsync("/recipeDetailsKivroPlural_beta.php", ("name", "Roast Chicken"));
        var links = r.GetProperty("recipelinks").EnumerateArray().Select(l => l.GetProperty("recipename").GetString()!).ToList();
        // The order of the links is part of the expectation.
        Assert.Equal(["Gluten-Free Gravy", "Crushed New Potatoes"], links);
        foreach (var name in links)
            Assert.NotEmpty((await S.PostJsonAsync("/recipeDetailsKivroPlural_beta.php", ("name", name))).GetProperty("items").EnumerateArray());

        var video = (await S.PostJsonAsync("/recipeDetailsKivroPlural_beta.php", ("name", "Shakshuka"))).GetProperty("video").GetString()!;
        // The video must be an absolute address on this same server. The trailing slash of the
        // base address is trimmed so that joining does not double it.
        Assert.StartsWith(S.Server.BaseAddress.ToString().TrimEnd('/') + "/ovenly_WIP/images/videos/", video);
        // The page must still open with a query added to its address.
        using var page = await S.Http.GetAsync(video + "?autoplay=1", TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("Shakshuka", await page.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    /// <summary>
    /// The answer is the bare word as plain text, and an unknown id is reported in the body as
    /// "failure".
    /// </summary>
    [Theory]
    [InlineData("1", "success")]
    [InlineData("999999", "failure")]
    public async Task The_ingredient_report_answers(string id, string expected)
    {
        Assert.Equal(expected, await S.PostTextAsync("/updateIngredientAdded.php", ("id", id)));
    }

    /// <summary>
    /// A script called with the wrong method answers 405, and one lacking its required field
    /// answers 400, both with an empty body.
    /// </summary>
    [Theory]
    [InlineData("GET", "/getRecipesCatListOrder.php", HttpStatusCode.MethodNotAllowed)]
    [InlineData("POST", "/getCategories.php", HttpStatusCode.MethodNotAllowed)]
    [InlineData("POST", "/getRecipesCatListOrder.php", HttpStatusCode.BadRequest)]      // no id at all
    [InlineData("POST", "/recipeDetailsKivroPlural_beta.php", HttpStatusCode.BadRequest)] // no name
    [InlineData("POST", "/updateIngredientAdded.php", HttpStatusCode.BadRequest)]
    public async Task Wrong_methods_and_missing_fields_get_an_empty_refusal(string method, string script, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), "ovenly_WIP/api" + script);
        // An empty form still carries the form content type, so the refusal is about the missing
        // field and not about the kind of body.
        if (method == "POST") request.Content = new FormUrlEncodedContent([]);
        using var response = await S.Http.SendAsync(request, TestContext.Current.CancellationToken);
        Assert.Equal(expected, response.StatusCode);
        Assert.Equal("", await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    /// <summary>
    /// The same "ingredients" field goes to each script, even those that take other fields, so the
    /// size has to decide the answer before the fields do.
    /// </summary>
    [Theory]
    [InlineData("/searchNameIngredient.php")]
    [InlineData("/getItemsCategories.php")]
    [InlineData("/addUser.php")]
    public async Task A_huge_body_is_refused_without_details(string script)
    {
        // The body is 2,000,012 bytes: 12 for "ingredients=" and one for each letter.
        using var content = new StringContent("ingredients=" + new string('a', 2_000_000), System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
        using var response = await S.Http.PostAsync("ovenly_WIP/api" + script, content, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal("", await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    /// <summary>
    /// Multipart data is split at a boundary named in the content type. None is given here, so the
    /// form cannot be read.
    /// </summary>
    [Fact]
    public async Task A_malformed_form_body_is_refused_without_details()
    {
        using var content = new StringContent("{\"name\": \"Shakshuka\"}", System.Text.Encoding.UTF8, "multipart/form-data"); // no boundary
        using var response = await S.Http.PostAsync("ovenly_WIP/api/recipeDetailsKivroPlural_beta.php", content, TestContext.Current.CancellationToken);
        // Any client error passes, such as 400 or 415; a 500 would mean the parsing failure was
        // left unhandled.
        Assert.True((int)response.StatusCode is >= 400 and < 500);
        Assert.Equal("", await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }
}
