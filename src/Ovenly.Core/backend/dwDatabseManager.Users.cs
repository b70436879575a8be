using Ovenly.Runtime;

namespace Ovenly.Backend;

/// <summary>The backend's own user record, the verification-state check, and the survey answers.</summary>
public sealed partial class dwDatabseManager
{
    /// <summary>
    /// Registers the user record after an account was created. On success the user is stored locally as
    /// unverified and the verification e-mail is asked for; on failure the error shows and the account just
    /// created is deleted again. <paramref name="buttons"/> are unpressable while it runs.
    /// </summary>
    public async Task RegisterUser(string userid, string un, string em, string pc, int m, IReadOnlyList<IInteractable>? buttons, CancellationToken ct = default)
    {
        SetInteractable(buttons, false);
        try
        {
            var form = new BackendForm()
                .Add("key", secret).Add("userid", userid).Add("username", un)
                .Add("email", em).Add("postcode", pc).Add("measuring", m);
            var answer = await Post("/addUser.php", form, ct);
            if (answer.IsTransportError)
            {
                DatabaseError();
                Hooks.Account.DeleteUserAsync();
            }
            else if (answer.Text.Contains("success", StringComparison.Ordinal))
            {
                Hooks.Store.AddUser(userid, un, em, pc, m, 0, NoStamp);
                Hooks.Account.SendEmailVerification();
            }
            else
            {
                ConnectionError();
                Hooks.Account.DeleteUserAsync();
            }
        }
        finally
        {
            // The screen's buttons come back whatever happened, even when the task was stopped.
            SetInteractable(buttons, true);
        }
    }

    /// <summary>
    /// Reads the user record after a sign-in and stores it locally with the e-mail address the user signed in
    /// with. <paramref name="buttons"/> are unpressable while it runs.
    /// </summary>
    public async Task GetUser(string userid, string em, IReadOnlyList<IInteractable>? buttons, CancellationToken ct = default)
    {
        SetInteractable(buttons, false);
        try
        {
            var answer = await Post("/getUser.php", new BackendForm().Add("key", secret).Add("userid", userid), ct);
            if (answer.IsTransportError)
                DatabaseError();
            else if (answer.IsBlank)
                ConnectionError();
            else if (!BackendJson.TryRead<appUser>(answer.Trimmed, out var user))
                ConnectionError();
            else
                Hooks.Store.AddUser(userid, user.username, em, user.postcode, user.measuring, user.verified, user.verifieddate);
        }
        finally
        {
            SetInteractable(buttons, true);
        }
    }

    /// <summary>Deletes the user record; when it has finished, whatever the outcome, restarts the app if <paramref name="reload"/>.</summary>
    public async Task DeleteUser(string userid, bool reload, CancellationToken ct = default)
    {
        await Post("/deleteUser.php", new BackendForm().Add("key", secret).Add("userid", userid), ct);
        if (reload)
            Hooks.Shell.RestartApp();
    }

    /// <summary>
    /// Asks the backend to stamp the verification of <paramref name="userid"/>; the stamp it answers is handed
    /// to the local store (which then lets the kept credentials go), and the verification-state check runs
    /// again. Only a stamp is an answer: twelve digits, not "000000000000". Anything else (an error page, a
    /// message, an empty body) is a failed answer, logged, and changes nothing, so the credentials stay for
    /// the next try. <paramref name="php"/> is the script path.
    /// </summary>
    public async Task UpdateUserVerfied(string userid, string php = "/updateUserVerified.php", CancellationToken ct = default)
    {
        var answer = await Post(php, new BackendForm().Add("key", secret).Add("userid", userid), ct);
        if (answer.IsTransportError)
            return;
        var stamp = answer.Trimmed;
        if (!IsStamp(stamp))
        {
            Log.Warn("backend", $"{php}: the answer is not a verification stamp ({stamp.Length} characters)");
            return;
        }
        _ = this.StartTask(GetCurrentDate, nameof(GetCurrentDate));
        Hooks.Store.UpdateVerifiedDate(stamp);
    }

    /// <summary>A verification stamp: exactly twelve ASCII digits, other than the stamp that stands for none.</summary>
    public static bool IsStamp(string text) =>
        text.Length == 12 && text.All(char.IsAsciiDigit) && text != NoStamp;

    /// <summary>
    /// The verification-state check: while the backend's stamp for the local user is still "000000000000",
    /// either asks the identity service again (right after sign-up) or shows the verification screen.
    /// </summary>
    public async Task GetCurrentDate(CancellationToken ct = default)
    {
        var form = new BackendForm().Add("key", secret).Add("userid", Hooks.Store.GetUserID());
        var answer = await Post("/getCurrentDate.php", form, ct);
        if (answer.IsTransportError)
            return;
        var parts = answer.Trimmed.Split(':');
        if (parts.Length != 2 || parts[0] != NoStamp)
            return;
        // Confirmed here already: the stamp asked for at that moment and this check can cross on their way, so
        // the backend's "none yet" is older news and the cook is not sent back to the verification screen.
        if (Hooks.Store.CheckVerfiedEmail())
            return;
        if (justsignedup)
            Hooks.Account.CheckVerifiedEmail();
        else
            Hooks.Login.ShowVerify(Hooks.Store.GetUserEmail());
    }

    /// <summary>
    /// Fills the survey with the answers the user gave before: the comment, and each row set to its stored
    /// rating (a stored 3 shows three stars, whatever the row showed). An unreadable answer is logged and ignored.
    /// </summary>
    public async Task GetSurvey(CancellationToken ct = default)
    {
        var answer = await Post("/getSurvey.php", new BackendForm().Add("key", secret).Add("userid", Hooks.Store.GetUserID()), ct);
        if (answer.IsTransportError)
            return;
        if (answer.IsBlank)
        {
            Log.Warn("backend", "/getSurvey.php: no answers came back");
            return;
        }
        if (!BackendJson.TryRead<surveyMap>(answer.Trimmed, out var survey))
        {
            Log.Warn("backend", "/getSurvey.php: the answer could not be read");
            return;
        }
        Hooks.Survey.SetComment(survey.comment);
        int[] ratings = [survey.recipes, survey.shoppinglist, survey.easeofuse, survey.layout, survey.price];
        for (var row = 0; row < ratings.Length; row++)
            Hooks.Survey.SetRating(row, ratings[row]);
    }

    /// <summary>Saves the survey answers; thanks the user and closes the survey on success. <paramref name="buttons"/> are unpressable while it runs.</summary>
    public async Task SaveSurvey(string comment, int recipes, int shoppinglist, int easeofuse, int layout, int price,
        IReadOnlyList<IInteractable>? buttons, CancellationToken ct = default)
    {
        SetInteractable(buttons, false);
        try
        {
            var form = new BackendForm()
                .Add("key", secret).Add("userid", Hooks.Store.GetUserID()).Add("comment", comment)
                .Add("recipes", recipes).Add("shoppinglist", shoppinglist).Add("easeofuse", easeofuse)
                .Add("layout", layout).Add("price", price);
            var answer = await Post("/editSurvey.php", form, ct);
            if (answer.IsTransportError)
            {
                DatabaseError();
            }
            else if (answer.Text.Contains("success", StringComparison.Ordinal))
            {
                _dialogs.Alert("Thanks", "Thanks for taking the time to let us know your thoughts.\n\nWe hope we see you again soon.", "Ok");
                Hooks.Survey.ShowHide(false);
            }
            else
            {
                ConnectionError();
            }
        }
        finally
        {
            SetInteractable(buttons, true);
        }
    }
}
