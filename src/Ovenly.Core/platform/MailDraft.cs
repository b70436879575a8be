namespace Ovenly.Platform;

/// <summary>A mail for the user to finish and send in their own mail program.</summary>
public sealed record MailDraft
{
    /// <summary>The subject line.</summary>
    public string Subject { get; init; } = "";

    /// <summary>The body: HTML when <see cref="IsHtml"/>, plain text otherwise.</summary>
    public string Body { get; init; } = "";

    /// <summary>Whether <see cref="Body"/> is HTML.</summary>
    public bool IsHtml { get; init; }

    /// <summary>A file to attach (a picture the app wrote), or null.</summary>
    public string? AttachmentPath { get; init; }

    /// <summary>Recipients; empty leaves the choice to the user.</summary>
    public IReadOnlyList<string> To { get; init; } = [];

    /// <summary>Copy recipients.</summary>
    public IReadOnlyList<string> Cc { get; init; } = [];

    /// <summary>Blind copy recipients.</summary>
    public IReadOnlyList<string> Bcc { get; init; } = [];
}
