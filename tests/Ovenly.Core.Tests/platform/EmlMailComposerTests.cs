/*
 * Checks which of two routes EmlMailComposer takes for a mail and what it hands to the URL opener.
 * HTML mails are written as .eml drafts under the data folder and opened by file address, while a
 * plain mail becomes a mailto: link. RecordingUrlOpener stands between the composer and the
 * desktop, so nothing is really opened. Every test gets its own folder, because xUnit creates a
 * new instance for each.
 */
using MimeKit;
using Ovenly.Platform;

namespace Ovenly.Tests.Platform;

/// <summary>The desktop mail composer: .eml drafts for HTML or attachments, mailto: links for plain mails.</summary>
public sealed class EmlMailComposerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ovenly-mail-tests", Guid.NewGuid().ToString("N"));
    private readonly RecordingUrlOpener _opener = new();

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that left no folder behind still
        // ends cleanly.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void An_html_mail_with_an_attachment_becomes_an_unsent_draft_in_the_data_folder_opened_by_its_file_address()
    {
        var paths = new AppPaths(_dir);
        var picture = paths.Combine("shakshuka.jpg");
        File.WriteAllBytes(picture, [0xFF, 0xD8, 0xFF, 0xD9]);
        var composer = new EmlMailComposer(paths, _opener);

        var opened = composer.Compose(new MailDraft
        {
            Subject = "Can you pick up a few items?",
            Body = "<html><body>Hi, I\u2019m cooking<br><ul><li>6 eggs<br></li></ul>",
            IsHtml = true,
            AttachmentPath = picture,
            To = ["cook@example.org"],
        });

        Assert.True(opened);
        var path = composer.LastDraftPath!;
        Assert.Equal(Path.Combine(_dir, EmlMailComposer.DraftFolder), Path.GetDirectoryName(path));
        Assert.Equal(new Uri(path).AbsoluteUri, _opener.Last);
        // The draft is parsed back from disk, so the checks below see what a mail program would
        // read and not the composer's own objects.
        using var message = MimeMessage.Load(path, TestContext.Current.CancellationToken);
        Assert.Equal("Can you pick up a few items?", message.Subject);
        // Mail programs that honour X-Unsent open the file as a mail still to be edited and sent,
        // not as a received one.
        Assert.Equal("1", message.Headers["X-Unsent"]);
        Assert.Equal("<html><body>Hi, I\u2019m cooking<br><ul><li>6 eggs<br></li></ul>", message.HtmlBody);
        Assert.Equal("cook@example.org", Assert.Single(message.To.Mailboxes).Address);
        var attachment = Assert.IsType<MimePart>(Assert.Single(message.Attachments));
        // Just the file name may appear, without the folder the picture came from.
        Assert.Equal("shakshuka.jpg", attachment.FileName);
    }

    [Fact]
    public void A_plain_mail_without_attachment_goes_out_as_a_mailto_link_and_writes_no_file()
    {
        var composer = new EmlMailComposer(new AppPaths(_dir), _opener);

        composer.Compose(new MailDraft { Subject = "Salt & pepper?", Body = "Line one\nLine two", To = ["a@example.org"], Cc = ["b@example.org"] });

        // Unlike a form body, a mailto link needs %20 for a space, since many mail programs would
        // show a + literally. The line break becomes %0A, and the & in the subject becomes %26 so
        // that it does not start a new field.
        Assert.Equal("mailto:a%40example.org?cc=b%40example.org&subject=Salt%20%26%20pepper%3F&body=Line%20one%0ALine%20two", _opener.Last);
        Assert.False(Directory.Exists(Path.Combine(_dir, EmlMailComposer.DraftFolder)));
    }

    [Fact]
    public void A_draft_that_cannot_be_written_reports_false_and_opens_nothing()
    {
        var composer = new EmlMailComposer(new AppPaths(_dir), _opener);

        // IsHtml and the attachment lead to the draft route, and the missing picture then makes it
        // fail. Compose must turn that into false instead of throwing.
        var opened = composer.Compose(new MailDraft { Body = "<b>x</b>", IsHtml = true, AttachmentPath = Path.Combine(_dir, "missing.jpg") });

        Assert.False(opened);
        Assert.Empty(_opener.Opened);
    }

    [Fact]
    public void Drafts_older_than_a_day_are_removed_when_the_next_one_is_written()
    {
        var paths = new AppPaths(_dir);
        var folder = Directory.CreateDirectory(paths.Combine(EmlMailComposer.DraftFolder)).FullName;
        var old = Path.Combine(folder, "draft-old.eml");
        var recent = Path.Combine(folder, "draft-recent.eml");
        File.WriteAllText(old, "x");
        File.WriteAllText(recent, "x");
        // Age is judged by last write time: two days back is past the limit, while
        // draft-recent.eml keeps the time of its creation just now.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow - TimeSpan.FromDays(2));

        // The mail has to be HTML, because a plain one writes no draft and so would not set off
        // the cleanup.
        new EmlMailComposer(paths, _opener).Compose(new MailDraft { Body = "<b>x</b>", IsHtml = true });

        Assert.False(File.Exists(old));
        Assert.True(File.Exists(recent));
    }
}
