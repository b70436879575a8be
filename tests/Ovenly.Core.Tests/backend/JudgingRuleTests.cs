/*
 * Checks how the backend requests in Ops react to six kinds of answer. Cases names a request, an
 * outcome, the expected dialog code and the expected effect. The main theory has Script queue the
 * matching reply, starts the request from Ops in a fresh BackendWorld, and compares the alerts
 * with Expected and the hook log with Summary. DialogCases is derived from Cases and repeats its
 * database and connection errors with the network switched off. Request names must therefore match
 * the keys of Ops, and effects must follow the exact wording of the log.
 */
using Ovenly.Backend;

namespace Ovenly.Tests.Backend;

/// <summary>
/// How each request judges its answer: a transport error, an HTTP error status, an empty body, a body of
/// white space, a body that is not what was asked for, and a good answer. The expected outcome is the dialog
/// shown (if any) and what reached the rest of the app.
/// </summary>
public sealed class JudgingRuleTests
{
    /// <summary>
    /// Transport means that no response arrives, while the other outcomes are responses. Empty and
    /// Whitespace are kept apart because some rules differ: an empty body gives getRecipes the
    /// database dialog, a blank one gives it nothing, and GetUser treats both as a connection
    /// error. NotJson also serves the requests that expect plain text, where it stands for a body
    /// without the word they look for.
    /// </summary>
    public enum Outcome { Transport, Status500, Empty, Whitespace, NotJson, Valid }

    /// <summary>
    /// Path is both where the reply is scripted and what the first request must have asked for.
    /// Start receives the hooks as well as the client, because the search is handed them directly
    /// and one entry writes to their log itself. Valid is the body sent for a good answer, so the
    /// effect in a Valid case follows from its values.
    /// </summary>
    private sealed record Op(string Path, Func<dwDatabseManager, RecordingHooks, CancellationToken, Task> Start, string Valid);

    /// <summary>
    /// Keyed by the request names used in Cases; a name without an entry here makes the lookup
    /// throw. The entries hold no state of their own, since each lambda is given the client and
    /// hooks of the test that runs it, so one static table can serve them all.
    /// </summary>
    private static readonly Dictionary<string, Op> Ops = new()
    {
        ["GetUser"] = new("/getUser.php", (db, h, ct) => db.GetUser("u1", "ann@example.org", null, ct),
            """{"username":"Ann","postcode":"AB1","measuring":"2","verified":1,"verifieddate":"202401011200","added":"2024"}"""),
        ["RegisterUser"] = new("/addUser.php", (db, h, ct) => db.RegisterUser("u1", "Ann", "ann@example.org", "AB1", 2, null, ct), "ok: success\n"),
        ["SaveSurvey"] = new("/editSurvey.php", (db, h, ct) => db.SaveSurvey("Nice", 3, 4, 5, 1, 0, null, ct), "Survey saved success"),
        ["getRecipes"] = new("/getRecipesCatListOrder.php", (db, h, ct) => db.getRecipes(3, "/getRecipesCatListOrder.php", ct),
            """{"recipes":[{"id":"5","name":"Tart","image":"tart.jpg","cat_id":3,"recorder":0,"hidden":0}]}"""),
        ["getRecipeDetails"] = new("/recipeDetailsKivroPlural_beta.php", (db, h, ct) => db.getRecipeDetails("Scones", true, "", ct),
            """{"id":7,"name":"Scones","items":[{"item":4,"value":"2"}]}"""),
        ["getRecipeDetailsID"] = new("/recipeDetailsKivroPluralID.php", (db, h, ct) => db.getRecipeDetailsID("7", true, "", ct),
            """{"id":7,"name":"Scones","items":[{"item":4,"value":"2"}]}"""),
        ["getRecipeCategories"] = new("/getRecipeCategories.php", (db, h, ct) => db.getRecipeCategories(ct),
            """{"categories":[{"id":1,"category":"Breads","image":"b.png","catorder":2}]}"""),
        ["getCategoroies"] = new("/getCategories.php", (db, h, ct) => db.getCategoroies(false, ct), """{"categories":[{"id":4,"category":"Dairy"}]}"""),
        ["getItemCategoroies"] = new("/getItemsCategories.php", async (db, h, ct) =>
        {
            // This request returns its lines instead of passing them to a hook, so they are logged
            // here to become visible to Summary. A null result logs nothing, which is how the
            // cases without an answer end up with an empty effect.
            if (await db.getItemCategoroies([4], ct) is { } lines) h.Calls.Add("lines " + string.Join(",", lines));
        }, "-100 "),
        ["getCookingTimes"] = new("/getCookingTimes.php", (db, h, ct) => db.getCookingTimes(ct), """{"categories":[{"id":2,"title":"Quick"}]}"""),
        ["searchNameIngredient"] = new("/searchNameIngredient.php", (db, h, ct) => db.searchNameIngredient("egg", h, ct),
            """{"recipes":[{"id":5,"name":"Tart","image":"t.jpg","combolist":"x,egg","cat_id":3}]}"""),
        ["GetCurrentDate"] = new("/getCurrentDate.php", (db, h, ct) => db.GetCurrentDate(ct), " 000000000000:202401011200\n"),
        ["GetSurvey"] = new("/getSurvey.php", (db, h, ct) => db.GetSurvey(ct), """{"comment":"Nice","recipes":"3","price":0}"""),
        ["UpdateUserVerfied"] = new("/updateUserVerified.php", (db, h, ct) => db.UpdateUserVerfied("u1", "/updateUserVerified.php", ct), " 202401011200 \n"),
        ["DeleteUser"] = new("/deleteUser.php", (db, h, ct) => db.DeleteUser("u1", true, ct), "deleted"),
        ["UpdateIngredientAdded"] = new("/updateIngredientAdded.php", (db, h, ct) => db.UpdateIngredientAdded(40, ct), "ok"),
    };

    /// <summary>Request, outcome, dialog (DB, CONN, NET, THANKS or none), and what reached the app.</summary>
    public static TheoryData<string, Outcome, string, string> Cases => new()
    {
        // The user's record: every failure is a dialog; only a readable record is stored.
        { "GetUser", Outcome.Transport, "DB", "" },
        { "GetUser", Outcome.Status500, "DB", "" },
        { "GetUser", Outcome.Empty, "CONN", "" },
        { "GetUser", Outcome.Whitespace, "CONN", "" },
        { "GetUser", Outcome.NotJson, "CONN", "" },
        { "GetUser", Outcome.Valid, "", "AddUser u1|Ann|ann@example.org|AB1|2|1|202401011200" },
        // Writes answered with "success" (registration, the survey): success only when the body contains "success";
        // a registration that fails deletes the new account.
        { "RegisterUser", Outcome.Transport, "DB", "DeleteUserAsync" },
        { "RegisterUser", Outcome.Empty, "CONN", "DeleteUserAsync" },
        { "RegisterUser", Outcome.NotJson, "CONN", "DeleteUserAsync" },
        { "RegisterUser", Outcome.Valid, "", "AddUser u1|Ann|ann@example.org|AB1|2|0|000000000000; SendEmailVerification" },
        { "SaveSurvey", Outcome.Transport, "DB", "" },
        { "SaveSurvey", Outcome.Empty, "CONN", "" },
        { "SaveSurvey", Outcome.NotJson, "CONN", "" },
        { "SaveSurvey", Outcome.Valid, "THANKS", "ShowHide False" },
        // A recipe list: a transport error is only logged, an empty body is a database error.
        { "getRecipes", Outcome.Transport, "", "" },
        { "getRecipes", Outcome.Status500, "", "" },
        { "getRecipes", Outcome.Empty, "DB", "" },
        { "getRecipes", Outcome.Whitespace, "", "" },
        { "getRecipes", Outcome.NotJson, "", "" },
        { "getRecipes", Outcome.Valid, "", "addRecipes; Destroy_dwPanelRecipes; setupCell 5 Tart tart.jpg 3 0 /ovenly_WIP/images/recipes 0" },
        // A recipe's details (by name or id): a transport error arrives as an empty body, the database error.
        { "getRecipeDetails", Outcome.Transport, "DB", "" },
        { "getRecipeDetails", Outcome.Empty, "DB", "" },
        { "getRecipeDetails", Outcome.Whitespace, "", "" },
        { "getRecipeDetails", Outcome.NotJson, "", "" },
        { "getRecipeDetails", Outcome.Valid, "", "addRecipeDetails; Setup_dwPanelRecipeDetails 7 Scones" },
        { "getRecipeDetailsID", Outcome.Transport, "DB", "" },
        { "getRecipeDetailsID", Outcome.Empty, "DB", "" },
        { "getRecipeDetailsID", Outcome.NotJson, "", "" },
        { "getRecipeDetailsID", Outcome.Valid, "", "addRecipeDetails; Setup_dwPanelRecipeDetails 7 Scones" },
        // The recipe categories: nothing to show is the internet message.
        { "getRecipeCategories", Outcome.Transport, "NET", "" },
        { "getRecipeCategories", Outcome.Empty, "NET", "" },
        { "getRecipeCategories", Outcome.Whitespace, "", "" },
        { "getRecipeCategories", Outcome.NotJson, "", "" },
        { "getRecipeCategories", Outcome.Valid, "", "setupCell 1 Breads b.png 2 0 /ovenly_WIP/images/recipes_categories 0" },
        // The shop categories: no answer falls back to the device's own categories.
        { "getCategoroies", Outcome.Transport, "", "getAllShoppingCategories" },
        { "getCategoroies", Outcome.Empty, "", "getAllShoppingCategories" },
        { "getCategoroies", Outcome.Whitespace, "", "" },
        { "getCategoroies", Outcome.NotJson, "", "" },
        { "getCategoroies", Outcome.Valid, "", "categories Dairy,Other" },
        // The shop categories of a recipe's items: nothing happens without an answer.
        { "getItemCategoroies", Outcome.Transport, "", "" },
        { "getItemCategoroies", Outcome.Empty, "", "" },
        { "getItemCategoroies", Outcome.Valid, "", "lines Other" },
        // Cooking times and the ingredient search: only a readable answer does anything; the search box is closed
        // whatever happens.
        { "getCookingTimes", Outcome.Transport, "", "" },
        { "getCookingTimes", Outcome.Empty, "", "" },
        { "getCookingTimes", Outcome.NotJson, "", "" },
        { "getCookingTimes", Outcome.Valid, "", "addCookingTimes; Setup_dwPanelCookingTimes; timeCell 2 Quick" },
        { "searchNameIngredient", Outcome.Transport, "", "Close" },
        { "searchNameIngredient", Outcome.Empty, "", "Close" },
        { "searchNameIngredient", Outcome.NotJson, "", "Close" },
        { "searchNameIngredient", Outcome.Valid, "", "Destroy_dwPanelRecipes; addSearchHeading egg; setupCell 5 Tart t.jpg 3 0 /ovenly_WIP/images/recipes 0; Close; SetPageTitle SEARCH RESULTS; addRecipes" },
        // Background reads (the server's date, the survey, the verification date): silent; a trimmed answer is read.
        { "GetCurrentDate", Outcome.Transport, "", "" },
        { "GetCurrentDate", Outcome.Empty, "", "" },
        { "GetCurrentDate", Outcome.Whitespace, "", "" },
        { "GetCurrentDate", Outcome.Valid, "", "ShowVerify ann@example.org" },
        { "GetSurvey", Outcome.Transport, "", "" },
        { "GetSurvey", Outcome.Whitespace, "", "" },
        { "GetSurvey", Outcome.NotJson, "", "" },
        { "GetSurvey", Outcome.Valid, "", "SetComment Nice; SetRating 0 3; SetRating 1 0; SetRating 2 0; SetRating 3 0; SetRating 4 0" },
        { "UpdateUserVerfied", Outcome.Transport, "", "" },
        { "UpdateUserVerfied", Outcome.Whitespace, "", "" },
        { "UpdateUserVerfied", Outcome.Valid, "", "UpdateVerifiedDate 202401011200" },
        // Writes nobody waits for (deleting the account, counting an added item): the answer plays no part.
        { "DeleteUser", Outcome.Transport, "", "RestartApp" },
        { "DeleteUser", Outcome.Empty, "", "RestartApp" },
        { "DeleteUser", Outcome.Valid, "", "RestartApp" },
        { "UpdateIngredientAdded", Outcome.Transport, "", "" },
        { "UpdateIngredientAdded", Outcome.Valid, "", "" },
    };

    /// <summary>The cases whose rule asks for the database or connection dialog.</summary>
    public static TheoryData<string, Outcome> DialogCases
    {
        // Built from Cases so that a new row with a DB or CONN dialog is also tested without a
        // network, with no second table to keep in step. Rows with NET already expect the internet
        // message, and THANKS or no dialog is not an error, so they are left out.
        get
        {
            var data = new TheoryData<string, Outcome>();
            foreach (var row in Cases)
            {
                // The effect is dropped because the offline theory checks only the dialog.
                var (request, outcome, dialog, _) = row.Data;
                if (dialog is "DB" or "CONN")
                    data.Add(request, outcome);
            }
            return data;
        }
    }

    /// <summary>
    /// As an example, RegisterUser with Empty queues an empty body for /addUser.php. The alert must
    /// then be the CONN text, and the log must hold only DeleteUserAsync, which takes back the
    /// account whose registration failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_rule_gives_its_dialog_and_effect(string request, Outcome outcome, string dialog, string effect)
    {
        using var world = new BackendWorld();
        // The reply has to be queued before the request runs, since the handler answers from its
        // script.
        var path = Script(world, request, outcome);

        world.Run((db, ct) => Ops[request].Start(db, world.Hooks, ct));

        // Only the first request is compared, which is enough to show that the operation asked for
        // the path its reply was scripted under.
        Assert.Equal(path, world.Handler.Requests[0].Path);
        // The whole list of alerts is compared, so a case without a dialog fails on an unexpected
        // one, and a case with a dialog fails if it is shown twice.
        Assert.Equal(Expected(dialog) is { } shown ? [shown] : [], world.Dialogs.Alerts);
        // The full log is compared as one text, so an extra, missing or reordered hook call fails
        // the case, not just a wrong value.
        Assert.Equal(effect, Summary(world));
    }

    [Theory]
    [MemberData(nameof(DialogCases))]
    public void Without_a_network_every_error_dialog_is_the_internet_message(string request, Outcome outcome)
    {
        using var world = new BackendWorld();
        // The scripted reply is the same as in the online case; only the reachability differs.
        // GetUser with Transport gives the database error online and must give the internet
        // message here.
        world.Network.IsReachable = false;
        Script(world, request, outcome);

        world.Run((db, ct) => Ops[request].Start(db, world.Hooks, ct));

        // CONN and NET share the title "Connection Error", so it is the message and the button
        // text, "Ok" against "OK", that tell them apart.
        Assert.Equal(Expected("NET"), Assert.Single(world.Dialogs.Alerts));
    }

    [Fact]
    public void Recipe_categories_answer_without_entries_is_the_internet_message()
    {
        using var world = new BackendWorld();
        // This body is readable JSON, unlike the NotJson case, which shows no dialog. An empty
        // list is judged as nothing to show and handled like an empty body.
        world.Handler.On("/getRecipeCategories.php", ScriptedHandler.Reply.Body("""{"categories":[]}"""));

        world.Run((db, ct) => db.getRecipeCategories(ct));

        Assert.Equal(Expected("NET"), Assert.Single(world.Dialogs.Alerts));
    }

    /// <summary>
    /// Both requests get a good answer here, so the dialog can come only from the connectionerror
    /// flag on the hooks. Without the flag the same answers build their lists and show no alert, as
    /// the Valid rows of Cases state.
    /// </summary>
    [Theory]
    [InlineData("getRecipes")]
    [InlineData("getRecipeCategories")]
    public void A_failed_picture_download_before_the_list_is_built_shows_the_database_error(string request)
    {
        using var world = new BackendWorld();
        // Set before the request starts, so the flag is already up when the answer is handled.
        world.Hooks.connectionerror = true;
        Script(world, request, Outcome.Valid);

        world.Run((db, ct) => Ops[request].Start(db, world.Hooks, ct));

        Assert.Equal(Expected("DB"), Assert.Single(world.Dialogs.Alerts));
    }

    /// <summary>
    /// Queues one reply for the request's path and returns that path, so the caller can check where
    /// the request went. It starts nothing itself; the caller runs the loop afterwards.
    /// </summary>
    private static string Script(BackendWorld world, string request, Outcome outcome)
    {
        var op = Ops[request];
        // Valid falls to the default arm, which sends the request's own good body. The blank body
        // mixes a space, a line break and a tab, so it is not empty but has nothing left once
        // trimmed.
        var reply = outcome switch
        {
            Outcome.Transport => ScriptedHandler.Reply.NoConnection(),
            Outcome.Status500 => ScriptedHandler.Reply.Status500(),
            Outcome.Empty => ScriptedHandler.Reply.Body(""),
            Outcome.Whitespace => ScriptedHandler.Reply.Body(" \n\t "),
            Outcome.NotJson => ScriptedHandler.Reply.Body("failure"),
            _ => ScriptedHandler.Reply.Body(op.Valid),
        };
        world.Handler.On(op.Path, reply);
        return op.Path;
    }

    /// <summary>
    /// Turns a dialog code into the exact title, message and button that must be shown. DB and CONN
    /// differ only in their title. Any other code, including the empty one, gives null, which the
    /// main theory reads as no alert at all, so a new dialog needs its own arm before Cases can use
    /// it.
    /// </summary>
    private static (string, string, string)? Expected(string dialog) => dialog switch
    {
        "DB" => ("Database Error", "Oops!  It appears that our database is sleeping on the job. Please try again.", "Ok"),
        "CONN" => ("Connection Error", "Oops!  It appears that our database is sleeping on the job. Please try again.", "Ok"),
        "NET" => ("Connection Error", "Oops, we are unable to connect.\nPlease double check your internet connection.", "OK"),
        "THANKS" => ("Thanks", "Thanks for taking the time to let us know your thoughts.\n\nWe hope we see you again soon.", "Ok"),
        _ => null,
    };

    /// <summary>
    /// Joins what reached the app into the single text that Cases compares, with "; " between the
    /// entries. When nothing happened the text is empty, which matches the empty effect of the
    /// silent cases.
    /// </summary>
    private static string Summary(BackendWorld world)
    {
        var parts = new List<string>();
        // The hooks' category list is state and not a call, so it is reported separately and only
        // when it is no longer just Other. A good getCategoroies answer gives "categories
        // Dairy,Other".
        if (!world.Hooks._categories.SequenceEqual(["Other"]))
            parts.Add("categories " + string.Join(",", world.Hooks._categories));
        // The calls follow in the order they were made; the category entry stands first whenever
        // the list changed, so its place says nothing about timing.
        parts.AddRange(world.Hooks.Calls);
        return string.Join("; ", parts);
    }
}
