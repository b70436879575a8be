/*
 * Checks how the store keeps the one signed-in user and what it tells the surrounding controllers
 * when that user changes. The tests drive AddUser, UpdateVerifiedEmail, UpdateVerifiedDate and
 * DeleteUser, then read the row back and compare the recorded hooks, dialogs and preferences. The
 * getters answer for a user only when dw_user holds exactly one row. Several tests clear
 * Hooks.Calls after the setup, because AddUser itself calls hooks.
 */
using Ovenly.Store;
using static Ovenly.Store.dwLocalDatabase;

namespace Ovenly.Tests.Store;

/// <summary>The signed-in user: storing, reading, verifying, the stamp and the credentials.</summary>
public sealed class LocalUserTests
{
    /// <summary>
    /// The text form of a dialog: its kind, title, message and button joined by bars.
    /// </summary>
    private const string Welcome = "alert|Welcome!|Welcome!\nYour email has been verified.\nEnjoy.|Ok";

    [Fact]
    public void Without_a_user_every_query_gives_its_empty_answer_and_updates_do_nothing()
    {
        using var world = new StoreWorld();
        var db = world.Db;

        db.UpdateVerifiedEmail();
        db.UpdateVerifiedDate("202401011200");

        // The missing user gives a different answer per getter: the email falls back to UNKNOWN
        // and the verified check to false.
        Assert.Equal((0, "", "UNKNOWN", false), (db.GetNumberUsers(), db.GetUserID(), db.GetUserEmail(), db.CheckVerfiedEmail()));
        Assert.Empty(world.Dialogs.All);
        Assert.Empty(world.Hooks.Calls);
    }

    [Fact]
    public void Two_rows_count_as_no_user()
    {
        using var world = new StoreWorld();
        // The rows go in through the handle because AddUser would replace the first one. Both are
        // marked verified, so the false below can come only from the row count.
        world.Db.dynamicDB.Insert(new dw_user { userid = "a", email = "a@x.org", verified = 1 });
        world.Db.dynamicDB.Insert(new dw_user { userid = "b", email = "b@x.org", verified = 1 });

        Assert.Equal((2, "", "UNKNOWN", false), (world.Db.GetNumberUsers(), world.Db.GetUserID(), world.Db.GetUserEmail(), world.Db.CheckVerfiedEmail()));
    }

    /// <summary>
    /// The order of the calls is part of the check: ExitOnBoarding appears only while onboarding is
    /// showing, and it comes before addSearch.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "BackSignIN", "BackLogin", "BackVerify", "addSearch" })]
    [InlineData(true, new[] { "BackSignIN", "BackLogin", "BackVerify", "ExitOnBoarding", "addSearch" })]
    public void AddUser_replaces_any_user_and_leaves_the_sign_in_screens(bool onboarding, string[] calls)
    {
        using var world = new StoreWorld();
        var db = world.Db;
        db.AddUser("uid-1", "Old", "old@example.org", "enter postcode", 0, 0, NoStamp);
        world.Hooks.Calls.Clear();
        // Set after the first AddUser, because the recorded ExitOnBoarding switches the flag off
        // again and the second call would then not see it.
        world.Hooks.Onboarding = onboarding;

        db.AddUser("uid-2", "Ciara O'Neill", "ciara@example.org", "D02 X285", 2, 1, "202401011200");

        Assert.Equal(["uid-2|Ciara O'Neill|ciara@example.org|D02 X285|2|1|202401011200"], world.Raw("SELECT * FROM dw_user"));
        Assert.Equal(calls, world.Hooks.Calls);
        Assert.Equal((1, "uid-2", "ciara@example.org", true), (db.GetNumberUsers(), db.GetUserID(), db.GetUserEmail(), db.CheckVerfiedEmail()));
    }

    [Fact]
    public void AddUser_with_a_shopping_list_starts_the_once_per_installation_task()
    {
        using var world = new StoreWorld();
        // The row must exist before AddUser runs, since the task does not start on an empty list.
        Ingredient.Scones[0].AddTo(world.Db, 1);

        world.Db.AddUser("uid-1", "Ciara", "c@example.org", "pc", 0, 0, NoStamp);

        Assert.Equal("CreateServerShoppingList", world.Hooks.Calls[^1]);
        Assert.True(world.Preferences.HasKey(CreateServerShoppingKey));
    }

    [Fact]
    public void Verification_greets_once_asks_the_backend_for_the_stamp_and_opens_the_recipes()
    {
        using var world = new StoreWorld();
        var db = world.Db;
        db.AddUser("uid-1", "Ciara", "c@example.org", "pc", 0, 0, NoStamp);
        world.Hooks.Calls.Clear();
        Assert.False(db.CheckVerfiedEmail());

        db.UpdateVerifiedEmail();
        // The second call finds the user already verified, so the dialog and both hooks below are
        // recorded once and not twice.
        db.UpdateVerifiedEmail();

        Assert.Equal([Welcome], world.Dialogs.All.Select(d => d.ToString()));
        Assert.Equal(["UpdateUserVerfied:uid-1|/updateUserVerified.php", "addSearch"], world.Hooks.Calls);
        // Reading through a restarted store shows that the flag reached the file.
        Assert.True(world.Restart().CheckVerfiedEmail());
    }

    [Fact]
    public void The_stamp_is_stored_once_and_then_the_stored_credentials_are_removed()
    {
        using var world = new StoreWorld();
        var db = world.Db;
        // The user is already verified but has no stamp, which is the state in which a stamp is
        // accepted.
        db.AddUser("uid-1", "Ciara", "c@example.org", "pc", 0, 1, NoStamp);
        world.Preferences.SetString(StoredEmailKey, "c@example.org");
        world.Hooks.Calls.Clear();

        db.UpdateVerifiedDate("202401011200");
        Assert.False(world.Preferences.HasKey(StoredEmailKey));
        // The key is put back so that a second removal would be noticed; with a stamp already
        // stored, the next call must leave it in place.
        world.Preferences.SetString(StoredEmailKey, "c@example.org");
        db.UpdateVerifiedDate("202502020000");

        Assert.Equal(["202401011200"], world.Raw("SELECT verifieddate FROM dw_user"));
        Assert.Equal(["RemoveSecureValue:_ovlsecret"], world.Hooks.Calls);
        // Only Save raises this count, not SetString, so the one save belongs to the first stamp.
        Assert.Equal(1, world.Preferences.Saves);
        Assert.True(world.Preferences.HasKey(StoredEmailKey));
    }

    [Fact]
    public void After_DeleteUser_there_is_no_user()
    {
        using var world = new StoreWorld();
        world.Db.AddUser("uid-1", "Ciara", "c@example.org", "pc", 0, 1, "202401011200");

        world.Db.DeleteUser();

        // Tuple elements are evaluated from left to right, so the restart happens before either
        // answer is read.
        Assert.Equal((0, "UNKNOWN"), (world.Restart().GetNumberUsers(), world.Db.GetUserEmail()));
    }
}
