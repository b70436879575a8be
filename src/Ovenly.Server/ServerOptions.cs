namespace Ovenly.Server;

/// <summary>Settings of the reference backend, bound from the "Ovenly" configuration section.</summary>
public sealed class ServerOptions
{
    /// <summary>Folder holding the server's databases, pictures and uploads. Created on first start.</summary>
    public string DataDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>
    /// Folder of the book's pictures ("images") and the scan uploads ("scans"). Instances over one shared
    /// database must share it too (a network volume mounted on each); empty = <see cref="DataDir"/>.
    /// </summary>
    public string SharedDir { get; set; } = "";

    /// <summary>Where the pictures and scan uploads are kept: <see cref="SharedDir"/>, else <see cref="DataDir"/>.</summary>
    public string PictureRoot => SharedDir.Length > 0 ? SharedDir : DataDir;

    /// <summary>
    /// The shared database of several instances, "postgres://user:password@host:port/database"; empty = SQLite
    /// in <see cref="DataDir"/>. Holds a secret (the password): never logged whole.
    /// </summary>
    public string Database { get; set; } = "";

    /// <summary>
    /// Access key the user-record endpoints expect in the form field "key". Secret: never logged.
    /// </summary>
    public string AccessKey { get; set; } = "";

    /// <summary>
    /// True: the scan index of the book's pictures is built as soon as the server has started, so the first scan
    /// does not wait. False: the host builds it when it has time (<see cref="Scan.ScanApi.PrepareIndex"/>), and
    /// otherwise the first comparison does. The desktop app's built-in server waits until the app has settled.
    /// </summary>
    public bool BuildScanIndexAtStart { get; set; } = true;

    /// <summary>The book folder the editors' page re-imports (see docs/BOOK-FORMAT.md); empty: no re-import offered.</summary>
    public string BookFolder { get; set; } = "";

    /// <summary>Generated recipes added to the book for scale tests ("--synthetic-recipes N"); 0 for none.</summary>
    public int SyntheticRecipes { get; set; }

    /// <summary>
    /// Address the server is reached at from outside ("https://ovenly.example"): the base of the links it
    /// hands out, and the only website the short-link service shortens links to. Empty = the address the
    /// connection reached (never the request's Host header, which any caller can set).
    /// </summary>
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

    /// <summary>Refresh tokens kept per account, newest first; an older one answers INVALID_REFRESH_TOKEN.</summary>
    public int IdentitySessionsPerAccount { get; set; } = 100;

    /// <summary>Failed sign-ins allowed per e-mail address within <see cref="IdentitySignInFailureWindow"/>.</summary>
    public int IdentitySignInFailuresPerAddress { get; set; } = 10;

    /// <summary>Failed sign-ins allowed per client address within <see cref="IdentitySignInFailureWindow"/>.</summary>
    public int IdentitySignInFailuresPerClient { get; set; } = 50;

    /// <summary>Sliding window over which failed sign-ins are counted.</summary>
    public TimeSpan IdentitySignInFailureWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Sign-ups accepted per client within <see cref="SignUpWindow"/>; 0 = no limit.</summary>
    public int SignUpsPerClient { get; set; } = 20;

    /// <summary>Fixed window over which sign-ups are counted.</summary>
    public TimeSpan SignUpWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Verification and reset mails sent per client within <see cref="CodeMailWindow"/>; 0 = no limit.</summary>
    public int CodeMailsPerClient { get; set; } = 10;

    /// <summary>Fixed window over which mailed codes are counted.</summary>
    public TimeSpan CodeMailWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Short links made per client within <see cref="ShortLinkWindow"/>; 0 = no limit.</summary>
    public int ShortLinksPerClient { get; set; } = 120;

    /// <summary>Fixed window over which new short links are counted.</summary>
    public TimeSpan ShortLinkWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Most short links kept; past it new long links are refused (links already made keep working).</summary>
    public int MaxShortLinks { get; set; } = 100_000;

    /// <summary>Longest long link accepted for shortening, in characters (the app's are about 300).</summary>
    public int MaxLongLinkLength { get; set; } = 2048;

    /// <summary>
    /// Key that lets a caller off this machine send push messages ("Authorization: Bearer …"); empty = only loopback
    /// callers may send. Secret: never logged.
    /// </summary>
    public string PushAdminKey { get; set; } = "";

    /// <summary>Messages an open push stream holds for a reader that falls behind; older ones are dropped.</summary>
    public int PushStreamQueueLimit { get; set; } = 256;

    /// <summary>How long a push stream stays quiet before it carries a keep-alive comment.</summary>
    public TimeSpan PushHeartbeat { get; set; } = TimeSpan.FromSeconds(15);
}
