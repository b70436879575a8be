namespace Ovenly.Server.Identity;

/// <summary>A mail the identity stand-in sent: kept in the local mailbox and, when configured, relayed by SMTP.</summary>
/// <param name="Id">Mailbox number, rising.</param>
/// <param name="To">Recipient address.</param>
/// <param name="Subject">Subject line.</param>
/// <param name="Kind">"VERIFY_EMAIL" or "PASSWORD_RESET".</param>
/// <param name="Link">The link that applies the mail's code.</param>
/// <param name="Text">Plain-text body, the link included.</param>
/// <param name="SentAt">Time of sending, Unix milliseconds.</param>
public sealed record IdentityMail(long Id, string To, string Subject, string Kind, string Link, string Text, long SentAt);
