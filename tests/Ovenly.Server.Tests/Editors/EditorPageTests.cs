/*
 * Drives the editors' page as a browser would: it fetches the page, takes the token out of its
 * form and posts that back to hide a recipe. The effect is then checked through the app's own
 * listing script, not just on the page.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Ovenly.Tests.Editors;

/// <summary>The editors' page: the book's recipes with hide and show, refusing forms that are not its own.</summary>
public partial class EditorPageTests
{
    [Fact]
    public async Task A_recipe_hidden_from_the_page_leaves_the_lists_and_a_form_without_the_page_token_changes_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var page = await server.Http.GetStringAsync("editor", TestContext.Current.CancellationToken);
        Assert.Contains("Lemon Chicken Tray Bake", page);
        var token = TokenField().Match(page).Groups[1].Value;
        var recipe = (await server.PostJsonAsync("/recipeDetailsKivroPlural_beta.php", ("name", "Lemon Chicken Tray Bake"))).GetProperty("id").ToString();

        // The forged token uses only characters the real one may have, and the other fields equal
        // those of the accepted form below, so the token's value alone decides. The recipe still
        // being listed afterwards also proves that chapter 3 is the right one to watch for its
        // removal.
        using var forged = await Post(server, ("recipe", recipe), ("hidden", "1"), ("token", "0123456789ABCDEF0123456789ABCDEF"));
        Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        Assert.Contains("Lemon Chicken Tray Bake", await ListedInMains(server));

        using var hide = await Post(server, ("recipe", recipe), ("hidden", "1"), ("token", token));
        Assert.Equal(HttpStatusCode.OK, hide.StatusCode);
        Assert.Contains("(hidden)", await hide.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        Assert.DoesNotContain("Lemon Chicken Tray Bake", await ListedInMains(server));
    }

    private static Task<HttpResponseMessage> Post(TestServer server, params (string, string)[] fields) =>
        server.Http.PostAsync("editor/hidden", new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));

    private static async Task<List<string>> ListedInMains(TestServer server) =>
        (await server.PostJsonAsync("/getRecipesCatListOrder.php", ("id", "3"), ("idlist", ""))).GetProperty("recipes").EnumerateArray()
            .Where(r => r.GetProperty("hidden").GetInt32() == 0).Select(r => r.GetProperty("name").GetString()!).ToList();

    [GeneratedRegex("name=\"token\" value=\"([0-9A-F]+)\"")]
    private static partial Regex TokenField();
}
