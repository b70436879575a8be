namespace Ovenly.Platform;

/// <summary>The phone's e-mail composer: hands a prepared mail to the user's mail program, which sends nothing by itself.</summary>
public interface IMailComposer
{
    /// <summary>Opens the composer with <paramref name="draft"/>; false when no mail program took it.</summary>
    bool Compose(MailDraft draft);
}
