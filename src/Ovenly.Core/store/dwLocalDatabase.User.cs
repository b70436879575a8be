using Ovenly.Runtime;

namespace Ovenly.Store;

public sealed partial class dwLocalDatabase
{
    /// <summary>The stamp of an account whose e-mail address is not verified yet.</summary>
    public const string NoStamp = "000000000000";

    /// <summary>The preference key of the stored sign-in e-mail.</summary>
    public const string StoredEmailKey = "_ovlemail";

    /// <summary>The secure-store key of the stored password.</summary>
    public const string StoredSecretKey = "_ovlsecret";

    /// <summary>The number of stored users (normally 0 or 1).</summary>
    public int GetNumberUsers()
    {
        var user = SingleUser();
        if (user is not null)
            Log.Info(Category, $"Local user {user.userid} verified={user.verified} stamp={user.verifieddate}");
        return dw_users.Count;
    }

    /// <summary>
    /// Stores the signed-in user in place of any other, closes the sign-in screens and the onboarding pages,
    /// opens the recipe categories and runs <see cref="CreateServerShopping"/>.
    /// </summary>
    public void AddUser(string userid, string un, string e, string pc, int m, int v, string vd)
    {
        WriteTogether(() =>
        {
            dw_users = dynamicDB.Select<dw_user>("Select * from dw_user");
            dynamicDB.DeleteAll<dw_user>();
            dynamicDB.Insert(new dw_user
            {
                userid = userid, username = un, email = e, postcode = pc, measuring = m, verified = v, verifieddate = vd,
            });
        });
        Hooks.BackSignIN();
        Hooks.BackLogin();
        Hooks.BackVerify();
        if (Hooks.OnboardingPresent) Hooks.ExitOnBoarding();
        Hooks.addSearch();
        CreateServerShopping();
    }

    /// <summary>The user's id, or the empty text without exactly one user.</summary>
    public string GetUserID() => SingleUser()?.userid ?? "";

    /// <summary>The user's e-mail address, or "UNKNOWN" without exactly one user.</summary>
    public string GetUserEmail() => SingleUser()?.email ?? "UNKNOWN";

    /// <summary>True when there is exactly one user and the e-mail address is verified.</summary>
    public bool CheckVerfiedEmail() => SingleUser()?.verified == 1;

    /// <summary>
    /// Marks the user verified, once: greets with "Welcome!", asks the backend to stamp the verification and
    /// opens the recipe categories. Nothing for a user already verified.
    /// </summary>
    public void UpdateVerifiedEmail()
    {
        var user = SingleUser();
        if (user is null || user.verified != 0) return;
        user.verified = 1;
        dynamicDB.Update(user);
        _dialogs.Alert("Welcome!", "Welcome!\nYour email has been verified.\nEnjoy.", "Ok");
        Hooks.UpdateUserVerfied(user.userid, "/updateUserVerified.php");
        Hooks.addSearch();
    }

    /// <summary>
    /// Stores the backend's verification stamp, once (only while the stored stamp is "000000000000"), and then
    /// removes the stored sign-in credentials, which are no longer needed.
    /// </summary>
    public void UpdateVerifiedDate(string vd)
    {
        var user = SingleUser();
        if (user is null || user.verifieddate != NoStamp) return;
        user.verifieddate = vd;
        dynamicDB.Update(user);
        _preferences.DeleteKey(StoredEmailKey);
        Hooks.RemoveSecureValue(StoredSecretKey);
        _preferences.Save();
    }

    /// <summary>Removes every stored user.</summary>
    public void DeleteUser() => dynamicDB.DeleteAll<dw_user>();

    private dw_user? SingleUser()
    {
        dw_users = dynamicDB.Select<dw_user>("Select * from dw_user");
        return dw_users.Count == 1 ? dw_users[0] : null;
    }
}
