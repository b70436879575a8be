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
}
