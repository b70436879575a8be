using System.Globalization;
using MimeKit;
using Ovenly.Runtime;

namespace Ovenly.Platform;

/// <summary>
/// The desktop's mail composer. A plain-text mail without an attachment goes out as a <c>mailto:</c> link,
/// which every mail program understands. A mail with an HTML body or an attachment, which <c>mailto:</c> cannot
/// carry, is written as an unsent .eml draft (MimeKit) into the data folder's "mail" folder and opened with the
/// system's handler for .eml files; mail programs open such a file as a message ready to edit and send.
/// </summary>
public sealed class EmlMailComposer : IMailComposer
{
    /// <summary>The folder of the data folder the drafts are written to.</summary>
    public const string DraftFolder = "mail";

    /// <summary>Drafts older than this are removed when a new one is written: the mail program has them by then.</summary>
    public static readonly TimeSpan DraftLifetime = TimeSpan.FromDays(1);

    private readonly AppPaths _paths;
    private readonly IUrlOpener _opener;

    /// <summary>Creates a composer writing into <paramref name="paths"/>' data folder and opening through <paramref name="opener"/>.</summary>
    public EmlMailComposer(AppPaths paths, IUrlOpener opener)
    {
        _paths = paths;
        _opener = opener;
    }

    /// <summary>The draft written last, or null (for the desktop's own diagnostics and tests).</summary>
    public string? LastDraftPath { get; private set; }

    /// <inheritdoc />
    public bool Compose(MailDraft draft)
    {
        if (!draft.IsHtml && draft.AttachmentPath is null)
            return _opener.Open(MailtoLink(draft));
        string path;
        try
        {
            path = WriteDraft(draft);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ParseException or FormatException)
        {
            Log.Warn("mail", "Could not write the mail draft: " + e.Message);
            return false;
        }
        LastDraftPath = path;
        return _opener.Open(new Uri(path).AbsoluteUri);
    }

    /// <summary>The <c>mailto:</c> link of a plain mail: recipients in the path, subject, body and copies as escaped fields.</summary>
    public static string MailtoLink(MailDraft draft)
    {
        var link = "mailto:" + string.Join(",", draft.To.Select(Uri.EscapeDataString));
        var fields = new List<string>();
        if (draft.Cc.Count > 0) fields.Add("cc=" + string.Join(",", draft.Cc.Select(Uri.EscapeDataString)));
        if (draft.Bcc.Count > 0) fields.Add("bcc=" + string.Join(",", draft.Bcc.Select(Uri.EscapeDataString)));
        fields.Add("subject=" + Uri.EscapeDataString(draft.Subject));
        fields.Add("body=" + Uri.EscapeDataString(draft.Body));
        return link + "?" + string.Join("&", fields);
    }

    /// <summary>The draft as a MIME message: unsent, with the body as HTML or text and the attachment, if any.</summary>
    public static MimeMessage Message(MailDraft draft)
    {
        var message = new MimeMessage { Subject = draft.Subject };
        foreach (var to in draft.To) message.To.Add(MailboxAddress.Parse(to));
        foreach (var cc in draft.Cc) message.Cc.Add(MailboxAddress.Parse(cc));
        foreach (var bcc in draft.Bcc) message.Bcc.Add(MailboxAddress.Parse(bcc));
        // Asks the mail program to open the file as a message to edit and send, not as a received one.
        message.Headers.Add("X-Unsent", "1");
        var body = new BodyBuilder();
        if (draft.IsHtml) body.HtmlBody = draft.Body;
        else body.TextBody = draft.Body;
        if (draft.AttachmentPath is { } attachment) body.Attachments.Add(attachment);
        message.Body = body.ToMessageBody();
        return message;
    }

    private string WriteDraft(MailDraft draft)
    {
        var folder = _paths.Combine(DraftFolder);
        Directory.CreateDirectory(folder);
        RemoveOldDrafts(folder);
        var name = "draft-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)
            + "-" + Guid.NewGuid().ToString("N")[..6] + ".eml";
        var path = Path.Combine(folder, name);
        using var message = Message(draft);
        message.WriteTo(path);
        return path;
    }

    private static void RemoveOldDrafts(string folder)
    {
        var oldest = DateTime.UtcNow - DraftLifetime;
        foreach (var file in Directory.EnumerateFiles(folder, "draft-*.eml"))
        {
            try
            {
                if (File.GetLastWriteTimeUtc(file) < oldest) File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info("mail", "An old draft stays: " + e.Message);
            }
        }
    }
}
