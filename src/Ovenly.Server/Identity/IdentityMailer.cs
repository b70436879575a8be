using System.Net.Mail;

namespace Ovenly.Server.Identity;

/// <summary>
/// Delivers the verification and reset mails: always into the local mailbox, and by SMTP when a relay is
/// configured. A relay failure is logged (without the link, which carries a live code) and does not fail
/// the request, as a hosted service accepts the request before its mail leaves.
/// </summary>
public sealed class IdentityMailer(IIdentityStore store, ServerOptions options, ILogger logger)
{
    /// <summary>The product name the mails speak of.</summary>
    public const string AppName = "ovenly Gluten Free";

    /// <summary>Writes the mail for a code of <paramref name="kind"/> to the mailbox and relays it.</summary>
    public async Task<IdentityMail> SendAsync(string kind, string to, string link, DateTimeOffset now, CancellationToken ct)
    {
        var (subject, text) = kind == OobKinds.VerifyEmail
            ? ($"Verify your email for {AppName}",
               $"Hello,\n\nFollow this link to verify your email address.\n\n{link}\n\nIf you didn't ask to verify this address, you can ignore this email.\n\nThanks,\n\nYour {AppName} team\n")
            : ($"Reset your password for {AppName}",
               $"Hello,\n\nFollow this link to reset your {AppName} password for your {to} account.\n\n{link}\n\nIf you didn't ask to reset your password, you can ignore this email.\n\nThanks,\n\nYour {AppName} team\n");
        // A mail is kept as long as the longest-lived code it could carry; after that it only takes room.
        var keep = options.IdentityVerifyCodeLifetime > options.IdentityResetCodeLifetime
            ? options.IdentityVerifyCodeLifetime : options.IdentityResetCodeLifetime;
        var mail = store.AddMail(to, subject, kind, link, text, now.ToUnixTimeMilliseconds(), (now - keep).ToUnixTimeMilliseconds());
        if (!string.IsNullOrEmpty(options.SmtpHost))
            await RelayAsync(mail, ct);
        return mail;
    }

    private async Task RelayAsync(IdentityMail mail, CancellationToken ct)
    {
        try
        {
            using var message = new MailMessage(options.MailFrom, mail.To, mail.Subject, mail.Text);
            using var smtp = new SmtpClient(options.SmtpHost, options.SmtpPort);
            await smtp.SendMailAsync(message, ct);
        }
        catch (Exception e) when (e is SmtpException or InvalidOperationException or FormatException or IOException)
        {
            logger.LogWarning("Identity mail {MailId} could not be relayed through {SmtpHost}:{SmtpPort}: {Error}",
                mail.Id, options.SmtpHost, options.SmtpPort, e.GetType().Name + ": " + e.Message);
        }
    }
}
