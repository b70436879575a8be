namespace Ovenly.Server;

/// <summary>Settings of the reference backend, bound from the "Ovenly" configuration section.</summary>
public sealed class ServerOptions
{
    /// <summary>Folder holding the server's databases, pictures and uploads. Created on first start.</summary>
    public string DataDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>
    /// Access key the user-record endpoints expect in the form field "key". Secret: never logged.
    /// </summary>
    public string AccessKey { get; set; } = "";

    /// <summary>Generated recipes added to the book for scale tests ("--synthetic-recipes N"); 0 for none.</summary>
    public int SyntheticRecipes { get; set; }

    /// <summary>Address the server is reached at from outside (used in links it hands out); empty = the request's own host.</summary>
    public string PublicBaseUrl { get; set; } = "";

    /// <summary>Optional SMTP relay for identity mails; empty = local mailbox page only.</summary>
    public string SmtpHost { get; set; } = "";
    public int SmtpPort { get; set; } = 25;
    public string MailFrom { get; set; } = "no-reply@ovenly.local";

    /// <summary>API key the identity stand-in expects in "?key="; empty = any key is accepted. Secret: never logged.</summary>
    public string IdentityApiKey { get; set; } = "";

    /// <summary>Lifetime of an identity ID token (the answers' "expiresIn").</summary>
    public TimeSpan IdentityTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>How long an e-mail verification code stays usable.</summary>
    public TimeSpan IdentityVerifyCodeLifetime { get; set; } = TimeSpan.FromDays(3);

    /// <summary>How long a password-reset code stays usable.</summary>
    public TimeSpan IdentityResetCodeLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Failed sign-ins allowed per e-mail address within <see cref="IdentitySignInFailureWindow"/>.</summary>
    public int IdentitySignInFailuresPerAddress { get; set; } = 10;

    /// <summary>Failed sign-ins allowed per client address within <see cref="IdentitySignInFailureWindow"/>.</summary>
    public int IdentitySignInFailuresPerClient { get; set; } = 50;

    /// <summary>Sliding window over which failed sign-ins are counted.</summary>
    public TimeSpan IdentitySignInFailureWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Sees every request before it is handled (tests count what reached the server); null for none. Runs on
    /// the server's threads, so it must be thread-safe and quick.
    /// </summary>
    public Action<Microsoft.AspNetCore.Http.HttpContext>? OnRequest { get; set; }

    /// <summary>Clock of the identity stand-in (token and code expiry, rate-limit windows); tests move it by hand.</summary>
    public TimeProvider IdentityClock { get; set; } = TimeProvider.System;
}
