/*
 * Answers GET and POST on the action path that mailed links point to, choosing the work by the
 * "mode" value. Verification finishes within the GET, while a reset takes two requests: the GET
 * checks the code and renders a form, and the POST sends code and new password to be applied.
 * Nothing is kept here between the two, so the code travels in a hidden field. A refusal arrives
 * as an IdentityException and becomes a 400 page.
 */
using Ovenly.Server.Wire;

namespace Ovenly.Server.Identity;

/// <summary>
/// The pages a mailed link opens: "verifyEmail" applies the verification code at once; "resetPassword"
/// shows a form (the code is checked, not used) whose submission sets the new password.
/// </summary>
public sealed class IdentityActionPages(IdentityStandIn identity)
{
    /// <summary>GET of a mailed link.</summary>
    public Task ShowAsync(HttpContext context)
    {
        // A missing parameter reads as an empty string, and a repeated one as its values joined by
        // commas, so either way "mode" matches no case and ends in the default page.
        var query = context.Request.Query;
        var mode = query["mode"].ToString();
        var code = query["oobCode"].ToString();
        switch (mode)
        {
            case "verifyEmail":
                try
                {
                    // Runs before anything is written, so a refused code can still be answered
                    // with status 400.
                    identity.ApplyVerifyCode(code);
                    return HtmlPage.WriteAsync(context, 200, "Your email has been verified",
                        "<p>You can now sign in with your new account.</p>");
                }
                catch (IdentityException e)
                {
                    return HtmlPage.WriteAsync(context, 400, "Try verifying your email again",
                        $"<p>Your request to verify your email has expired or the link has already been used.</p><p class=\"meta\">{HtmlPage.Encode(e.Code)}</p>");
                }
            case "resetPassword":
                try
                {
                    // Must leave the code usable, since the form below submits the same code
                    // again; the returned address only shows whose password is being set.
                    var email = identity.CheckResetCode(code);
                    // Both the address and the code from the query are encoded, the latter because
                    // it lands inside an attribute. The minlength is checked by the browser alone;
                    // the POST handles a weak password itself.
                    return HtmlPage.WriteAsync(context, 200, "Reset your password", $"""
                        <p>for <strong>{HtmlPage.Encode(email)}</strong></p>
                        <form method="post" action="{IdentityStandIn.ActionPath}">
                        <input type="hidden" name="mode" value="resetPassword">
                        <input type="hidden" name="oobCode" value="{HtmlPage.Encode(code)}">
                        <label for="newPassword">New password</label>
                        <input id="newPassword" name="newPassword" type="password" minlength="6" required autocomplete="new-password">
                        <button type="submit">Save</button>
                        </form>
                        """);
                }
                catch (IdentityException e)
                {
                    return ResetRefusedAsync(context, e);
                }
            default:
                return HtmlPage.WriteAsync(context, 400, "Unknown request", "<p>This link is not one the service sends.</p>");
        }
    }

    /// <summary>POST of the reset form.</summary>
    public async Task SubmitAsync(HttpContext context)
    {
        // Tested first, so a body of another type is refused without being read as a form.
        if (!context.Request.HasFormContentType)
        {
            await HtmlPage.WriteAsync(context, 400, "Unknown request", "<p>This form is not one the service shows.</p>");
            return;
        }
        var form = await FormInput.ReadAsync(context, IdentityRequest.MaxBodyBytes);
        // The refusal is tested before any field is looked up, and only the reset mode can be
        // posted.
        if (form.Refusal is not null || form.Get("mode") != "resetPassword")
        {
            await HtmlPage.WriteAsync(context, 400, "Unknown request", "<p>This form is not one the service shows.</p>");
            return;
        }
        try
        {
            identity.ApplyResetCode(form.Get("oobCode"), form.Get("newPassword"));
            await HtmlPage.WriteAsync(context, 200, "Password changed", "<p>You can now sign in with your new password.</p>");
        }
        catch (IdentityException e) when (e.Code is IdentityErrorCodes.WeakPassword or IdentityErrorCodes.MissingPassword)
        {
            // Caught ahead of the general case, which would blame the link instead of the
            // password. The advice to reopen the link relies on ApplyResetCode rejecting a
            // password before it uses up the code.
            await HtmlPage.WriteAsync(context, 400, "Choose a longer password",
                "<p>Password should be at least 6 characters. Open the link from the mail again to retry.</p>");
        }
        catch (IdentityException e)
        {
            await ResetRefusedAsync(context, e);
        }
    }

    /// <summary>
    /// Shared by GET and POST, so a code that lapses while the form is open gets the same answer as
    /// one already dead when the link is opened.
    /// </summary>
    private static Task ResetRefusedAsync(HttpContext context, IdentityException e) =>
        HtmlPage.WriteAsync(context, 400, "Try resetting your password again",
            $"<p>Your request to reset your password has expired or the link has already been used.</p><p class=\"meta\">{HtmlPage.Encode(e.Code)}</p>");
}
