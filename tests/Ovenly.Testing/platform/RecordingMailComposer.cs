using Ovenly.Platform;

namespace Ovenly.Testing;

/// <summary>Keeps every mail it is asked to compose instead of handing it to a mail program.</summary>
public sealed class RecordingMailComposer : IMailComposer
{
    private readonly List<MailDraft> _drafts = [];

    /// <summary>The mails, in the order they were composed.</summary>
    public IReadOnlyList<MailDraft> Drafts => _drafts;

    /// <summary>The last mail composed, or null.</summary>
    public MailDraft? Last => _drafts.Count == 0 ? null : _drafts[^1];

    /// <summary>What <see cref="Compose"/> answers.</summary>
    public bool Answer { get; set; } = true;

    /// <inheritdoc />
    public bool Compose(MailDraft draft)
    {
        _drafts.Add(draft);
        return Answer;
    }
}
