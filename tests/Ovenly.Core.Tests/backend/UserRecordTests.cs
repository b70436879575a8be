/*
 * Checks the tasks that read or write a user's record on the backend. GetCurrentDate reads two
 * stamps joined by a colon and may bring the user back to verification; UpdateUserVerfied stores a
 * valid stamp and then runs that same check. Survey and deletion tests cover malformed answers and
 * a lost connection. Effects are compared as the full set of hook calls, so an extra call fails
 * just as a missing one does.
 */
using static Ovenly.Tests.Backend.ScriptedHandler;

namespace Ovenly.Tests.Backend;

/// <summary>The verification-state check, the verification stamp and the survey answers.</summary>
public sealed class UserRecordTests
{
    /// <summary>
    /// The check acts when the trimmed answer has exactly one colon and twelve zeros before it;
    /// justsignedup then selects CheckVerifiedEmail over ShowVerify. A real first stamp, a second
    /// colon, no colon or eleven zeros does nothing.
    /// </summary>
    [Theory]
    [InlineData("000000000000:202406011230", false, "ShowVerify ann@example.org")]
    [InlineData("  000000000000:2\n", false, "ShowVerify ann@example.org")]
    [InlineData("000000000000:202406011230", true, "CheckVerifiedEmail")]
    [InlineData("202405311200:202406011230", false, "")]
    [InlineData("000000000000:2024:06", false, "")]
    [InlineData("000000000000", false, "")]
    [InlineData("00000000000:202406011230", false, "")]
    public void The_verification_check_brings_an_unverified_user_back(string answer, bool justsignedup, string effect)
    {
        using var world = new BackendWorld();
        world.Db.justsignedup = justsignedup;
        world.Handler.On("/getCurrentDate.php", Reply.Body(answer));

        world.Run((db, ct) => db.GetCurrentDate(ct));

        Assert.Equal(effect, string.Join("; ", world.Hooks.Calls));
        Assert.Empty(world.Dialogs.Alerts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cook_verified_here_whose_stamp_has_not_reached_the_backend_is_not_sent_back(bool justsignedup)
    {
        using var world = new BackendWorld();
        world.Db.justsignedup = justsignedup;
        // The zero stamp below would otherwise bring the user back; the local flag overrides it
        // whether or not justsignedup is set.
        world.Hooks.VerifiedHere = true;
        world.Handler.On("/getCurrentDate.php", Reply.Body("000000000000:202406011230"));

        world.Run((db, ct) => db.GetCurrentDate(ct));

        Assert.Equal("", string.Join("; ", world.Hooks.Calls));
    }

    [Fact]
    public void Without_a_local_user_the_check_sends_an_empty_userid()
    {
        using var world = new BackendWorld();
        world.Hooks.UserId = "";

        world.Run((db, ct) => db.GetCurrentDate(ct));

        // The userid field is still sent, last and empty, when no user is stored.
        Assert.EndsWith("&userid=", world.Handler.Requests[0].Body);
    }

    [Fact]
    public void A_verification_stamp_is_stored_and_the_check_runs_again()
    {
        using var world = new BackendWorld();
        world.Handler
            .On("/updateUserVerified.php", Reply.Body(" 202406011230\n"))
            .On("/getCurrentDate.php", Reply.Body("202406011230:202406011231"));

        world.Run((db, ct) => db.UpdateUserVerfied("u1", "/updateUserVerified.php", ct));

        Assert.Equal(["/updateUserVerified.php", "/getCurrentDate.php"], world.Handler.Requests.Select(r => r.Path));
        // The check that follows adds no call, because its first stamp is not zeros. The stored
        // stamp has lost its surrounding whitespace.
        Assert.Equal(["UpdateVerifiedDate 202406011230"], world.Hooks.Calls);
    }

    /// <summary>
    /// After trimming, the answer must be exactly twelve digits: eleven, thirteen or dashes are
    /// refused. Twelve zeros are refused as well, being the value the check reads as not verified.
    /// </summary>
    [Theory]
    [InlineData(" 202406011230\n", true)]
    [InlineData("OK", false)]
    [InlineData("<html><body>Service unavailable</body></html>", false)]
    [InlineData("Error: no such user", false)]
    [InlineData("20240601123", false)]
    [InlineData("2024060112301", false)]
    [InlineData("2024-06-01 12", false)]
    [InlineData("000000000000", false)]
    [InlineData("", false)]
    public void Only_a_twelve_digit_stamp_marks_the_verification_anything_else_keeps_the_credentials(string answer, bool stamped)
    {
        using var world = new BackendWorld();
        // The second reply is queued for every row; when the stamp is refused it stays unused,
        // which the request list below confirms.
        world.Handler
            .On("/updateUserVerified.php", Reply.Body(answer))
            .On("/getCurrentDate.php", Reply.Body("202406011230:202406011231"));

        world.Run((db, ct) => db.UpdateUserVerfied("u1", "/updateUserVerified.php", ct));

        // Storing the stamp is what lets the kept e-mail and password go; a failed answer must not.
        Assert.Equal(stamped ? ["UpdateVerifiedDate 202406011230"] : [], world.Hooks.Calls);
        // The follow-up check depends on a stored stamp, so a refused answer ends after one
        // request.
        Assert.Equal(stamped ? ["/updateUserVerified.php", "/getCurrentDate.php"] : ["/updateUserVerified.php"],
            world.Handler.Requests.Select(r => r.Path));
        Assert.Empty(world.Dialogs.Alerts);
    }

    /// <summary>
    /// Rows 0 to 4 are recipes, shoppinglist, easeofuse, layout and price. Quoted and bare numbers
    /// both count, a missing rating becomes 0 and a null comment becomes empty text, while an
    /// answer that is not JSON leaves the form untouched.
    /// </summary>
    [Theory]
    [InlineData("""{"userid":"u1","comment":"Great","recipes":3,"shoppinglist":"5","easeofuse":0,"layout":"1","price":0}""",
        "SetComment Great; SetRating 0 3; SetRating 1 5; SetRating 2 0; SetRating 3 1; SetRating 4 0")]
    [InlineData("""{"comment":null}""", "SetComment ; SetRating 0 0; SetRating 1 0; SetRating 2 0; SetRating 3 0; SetRating 4 0")]
    [InlineData("not json", "")]
    public void Stored_survey_answers_set_the_stars_of_every_row(string answer, string effect)
    {
        using var world = new BackendWorld();
        world.Handler.On("/getSurvey.php", Reply.Body(answer));

        world.Run((db, ct) => db.GetSurvey(ct));

        Assert.Equal(effect, string.Join("; ", world.Hooks.Calls));
        Assert.Empty(world.Dialogs.Alerts);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Deleting_the_user_record_restarts_only_when_asked(bool reload)
    {
        using var world = new BackendWorld();
        // The request fails on purpose: the restart depends on reload alone, and the failure
        // raises no alert.
        world.Handler.On("/deleteUser.php", Reply.NoConnection());

        world.Run((db, ct) => db.DeleteUser("u1", reload, ct));

        Assert.Equal(reload ? ["RestartApp"] : [], world.Hooks.Calls);
        Assert.Empty(world.Dialogs.Alerts);
    }
}
