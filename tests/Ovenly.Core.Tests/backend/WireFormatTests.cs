/*
 * Checks the HTTP requests that dwDatabseManager makes against a scripted backend. Requests pairs
 * a label with the expected method, path and body, and Send turns the same label into the call
 * that must produce them, so a new row needs a matching arm. Each test builds its own
 * BackendWorld, which supplies the manager, its hooks and a handler that records what was sent.
 * Two further tests cover the base address and what reaches the log.
 */
using Ovenly.Backend;

namespace Ovenly.Tests.Backend;

/// <summary>What goes on the wire: method, script path, and the form fields in their order, names repeated where the backend reads an array.</summary>
public sealed class WireFormatTests
{
    /// <summary>
    /// Held in form-encoded spelling, with %21 for an exclamation mark, because it is compared with
    /// the raw body and not with decoded fields.
    /// </summary>
    private const string K = "key=" + "k3y-0f-f1fty-0ne-ch4r4ct3rs-for-the-backend-access%21";

    /// <summary>
    /// Bodies are compared as exact text, so field order and encoding count: a space becomes +, a
    /// colon %3A, and é its two UTF-8 bytes %C3%A9. The ids 40, 7, 40 must come out as three
    /// items[] fields, with order and duplicate kept.
    /// </summary>
    public static TheoryData<string, string, string, string?> Requests => new()
    {
        { "getCategoroies", "GET", "/getCategories.php", null },
        { "getRecipeCategories", "GET", "/getRecipeCategories.php", null },
        { "getItemCategoroies", "POST", "/getItemsCategories.php", "items%5B%5D=40&items%5B%5D=7&items%5B%5D=40" },
        { "getRecipes", "POST", "/getRecipesCatListOrder.php", "id=12&idlist=%3A12%3A" },
        { "getRecipesByTime", "POST", "/getRecipesByTime.php", "id=3&idlist=%3A3%3A" },
        { "getCookingTimes", "POST", "/getCookingTimes.php", "REQUEST_METHOD=POST" },
        { "searchNameIngredient", "POST", "/searchNameIngredient.php", "REQUEST_METHOD=POST&ingredients=egg%2C+brown+sugar" },
        { "getRecipeDetails", "POST", "/recipeDetailsKivroPlural_beta.php", "name=Fish+%26+Chips" },
        { "getRecipeDetailsID", "POST", "/recipeDetailsKivroPluralID.php", "recipeid=42" },
        { "UpdateIngredientAdded", "POST", "/updateIngredientAdded.php", "id=40" },
        { "RegisterUser", "POST", "/addUser.php", K + "&userid=u1&username=Ann+Lee&email=ann%40example.org&postcode=AB1+2CD&measuring=2" },
        { "GetUser", "POST", "/getUser.php", K + "&userid=u1" },
        { "DeleteUser", "POST", "/deleteUser.php", K + "&userid=u1" },
        { "GetCurrentDate", "POST", "/getCurrentDate.php", K + "&userid=u1" },
        { "UpdateUserVerfied", "POST", "/updateUserVerified.php", K + "&userid=u1" },
        { "GetSurvey", "POST", "/getSurvey.php", K + "&userid=u1" },
        { "SaveSurvey", "POST", "/editSurvey.php", K + "&userid=u1&comment=Lovely+%C3%A9clairs&recipes=5&shoppinglist=4&easeofuse=3&layout=2&price=0" },
    };

    /// <summary>
    /// Labels are not always method names: getRecipes and getRecipesByTime both call getRecipes
    /// with a different script path. GetCurrentDate and GetSurvey get no user id here, yet their
    /// rows expect userid=u1, so the manager has to supply it. SaveSurvey gets five different
    /// scores, so two swapped fields would change the body.
    /// </summary>
    private static Task Send(dwDatabseManager db, RecordingHooks hooks, string request, CancellationToken ct) => request switch
    {
        "getCategoroies" => db.getCategoroies(false, ct),
        "getRecipeCategories" => db.getRecipeCategories(ct),
        "getItemCategoroies" => db.getItemCategoroies([40, 7, 40], ct),
        "getRecipes" => db.getRecipes(12, "/getRecipesCatListOrder.php", ct),
        "getRecipesByTime" => db.getRecipes(3, "/getRecipesByTime.php", ct),
        "getCookingTimes" => db.getCookingTimes(ct),
        "searchNameIngredient" => db.searchNameIngredient("egg, brown sugar", hooks, ct),
        "getRecipeDetails" => db.getRecipeDetails("Fish & Chips", true, "", ct),
        "getRecipeDetailsID" => db.getRecipeDetailsID("42", true, "", ct),
        "UpdateIngredientAdded" => db.UpdateIngredientAdded(40, ct),
        "RegisterUser" => db.RegisterUser("u1", "Ann Lee", "ann@example.org", "AB1 2CD", 2, null, ct),
        "GetUser" => db.GetUser("u1", "ann@example.org", null, ct),
        "DeleteUser" => db.DeleteUser("u1", false, ct),
        "GetCurrentDate" => db.GetCurrentDate(ct),
        "UpdateUserVerfied" => db.UpdateUserVerfied("u1", "/updateUserVerified.php", ct),
        "GetSurvey" => db.GetSurvey(ct),
        "SaveSurvey" => db.SaveSurvey("Lovely éclairs", 5, 4, 3, 2, 0, null, ct),
        _ => throw new ArgumentOutOfRangeException(nameof(request)),
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_is_sent_as_the_backend_reads_it(string request, string method, string path, string? body)
    {
        using var world = new BackendWorld();

        // Start is used and no frame is stepped, so a request put off to a later frame would leave
        // the handler's list empty and fail the Single below.
        world.Start((db, ct) => Send(db, world.Hooks, request, ct));

        // Sent inside the caller, before any frame ran.
        var sent = Assert.Single(world.Handler.Requests);
        Assert.Equal(method, sent.Method);
        Assert.Equal(path, sent.Path);
        Assert.Equal(body, sent.Body);
        // A GET row has a null body and must then carry no content type either.
        Assert.Equal(body is null ? null : "application/x-www-form-urlencoded", sent.ContentType);
    }

    [Fact]
    public void Base_url_keeps_its_path_and_loses_a_trailing_slash()
    {
        using var world = new BackendWorld();
        Assert.Equal("http://backend.test/ovenly_WIP/api", world.Db.url);
        Assert.Equal(BackendWorld.Key, world.Db.secret);
    }

    [Fact]
    public void Access_key_never_reaches_the_log()
    {
        using var world = new BackendWorld();
        var lines = new List<string>();
        void Sink(string level, string category, string message) => lines.Add(message);
        Ovenly.Runtime.Log.Line += Sink;
        try
        {
            // A refused connection drives GetUser down its failure path, where log lines are
            // written.
            world.Handler.On("/getUser.php", ScriptedHandler.Reply.NoConnection());
            world.Run((db, ct) => db.GetUser("u1", "a@b.c", null, ct));
        }
        finally
        {
            // Log.Line is shared by the whole process, so a sink left attached would go on
            // collecting lines from other tests.
            Ovenly.Runtime.Log.Line -= Sink;
        }
        // Without a logged line the next check would pass on an empty list and prove nothing.
        Assert.NotEmpty(lines);
        Assert.DoesNotContain(lines, l => l.Contains(BackendWorld.Key, StringComparison.Ordinal));
    }
}
