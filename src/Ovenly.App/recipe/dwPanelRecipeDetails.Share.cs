using Avalonia.Controls;
using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Recipe;

/// <summary>Sharing of the recipe page: waits for the recipe's short link, then offers the share choices.</summary>
public partial class dwPanelRecipeDetails
{
    /// <summary>The short link shown while it is being made.</summary>
    public const string LinkPending = "";

    /// <summary>The short link when making it failed.</summary>
    public const string LinkFailed = "-1";

    private TaskOwner? _shareWaitsOwner;
    private IDeepLinkService? _linkSource;
    private string _shareRecipeId = "";

    /// <summary>The waits for share links, stopped on their own when another recipe is shown.</summary>
    private TaskOwner _shareWaits => _shareWaitsOwner ??= new TaskOwner(this);

    /// <summary>The share link of the recipe shown: <see cref="LinkPending"/>, <see cref="LinkFailed"/> or the short link.</summary>
    public string shortlinkrecipe { get; private set; } = LinkPending;

    /// <summary>The share description of the recipe shown.</summary>
    public string _description { get; private set; } = "";

    /// <summary>The text last copied by the copy choice, once the clipboard was seen to hold it.</summary>
    public string? CopiedLink { get; private set; }

    /// <summary>The share panel is open.</summary>
    public bool SharePanelShown => _sharePNL.IsVisible;

    private void WireShareButtons()
    {
        _sharebtn.Click += (_, _) => ShowSharePanel(true);
        _shareCloseBtn.Click += (_, _) => ShowSharePanel(false);
        _shareEmailBtn.Click += (_, _) => ShareEmailRecipe();
        _shareSmsBtn.Click += (_, _) => ShareSMSRecipe();
        _shareCopyBtn.Click += (_, _) => ShareCopyLink();
        _shareSheetBtn.Click += (_, _) => ShareSocialRecipe();
        _shareFBBtn.Click += (_, _) => ShareFB();
        _shareTwitterBtn.Click += (_, _) => ShareTwitterRecipe();
        _shareFacebookBtn.Click += (_, _) => ShareFacebookRecipe();
        _shareInstagramBtn.Click += (_, _) => ShareInstagramRecipe();
    }

    /// <summary>
    /// A new recipe is set up: forget the old link, so sharing waits for this recipe's. Links that arrive for an
    /// earlier recipe are ignored, so a late answer never puts another recipe's link into the messages.
    /// </summary>
    private void BeginShareLink(string id, string name)
    {
        var source = _services.DeepLinks;
        if (!ReferenceEquals(source, _linkSource))
        {
            if (_linkSource is not null)
            {
                _linkSource.LinkMade -= OnLinkMade;
                _linkSource.LinkFailed -= OnLinkFailed;
            }
            _linkSource = source;
            source.LinkMade += OnLinkMade;
            source.LinkFailed += OnLinkFailed;
        }
        _shareRecipeId = id;
        shortlinkrecipe = LinkPending;
        _description = RecipeDeepLink.Description(name);
    }

    private void OnLinkMade(string id, string link)
    {
        if (id == _shareRecipeId) shortlinkrecipe = link;
    }

    private void OnLinkFailed(string id)
    {
        if (id == _shareRecipeId) shortlinkrecipe = LinkFailed;
    }

    /// <summary>True: waits for the link and then shows the share panel (or the share error); false: hides it.</summary>
    public void ShowSharePanel(bool v)
    {
        if (v)
        {
            // One wait at a time: a second tap while the link is made does not open the panel twice.
            _shareWaits.StopAllTasks();
            _shareWaits.StartTask(WaitForID, nameof(WaitForID));
        }
        else
        {
            _sharePNL.IsVisible = false;
        }
    }

    /// <summary>
    /// The page is set up for another recipe, or leaves the screen: the share panel closes, and a share still
    /// waiting for its link is given up, so no share ever goes out with another recipe's link or none.
    /// </summary>
    private void CloseSharing()
    {
        _shareWaits.StopAllTasks();
        _sharePNL.IsVisible = false;
    }

    /// <inheritdoc />
    public override bool CloseOverlay()
    {
        if (!SharePanelShown) return false;
        ShowSharePanel(false);
        return true;
    }

    /// <summary>Waits, frame by frame, for the short link, then shows the panel, or the error when it failed.</summary>
    public async Task WaitForID(CancellationToken ct)
    {
        while (shortlinkrecipe.Length == 0)
            await _services.Loop.NextFrame(ct).OwnedBy(ct);
        if (shortlinkrecipe == LinkFailed)
        {
            _services.Dialogs.Alert(RecipeShareText.ShareErrorTitle, RecipeShareText.ShareErrorMessage, RecipeShareText.AlertButton);
            return;
        }
        _sharePNL.IsVisible = true;
    }

    /// <summary>E-mail with the cached full-size picture attached when there is one.</summary>
    public void ShareEmailRecipe()
    {
        string? picture = _services.Pictures.Images.FileFor(_imagename);
        _services.MailComposer.Compose(new MailDraft
        {
            Subject = RecipeShareText.EmailSubject,
            Body = RecipeShareText.EmailBody(_recipename, shortlinkrecipe),
            IsHtml = true,
            AttachmentPath = picture is not null && File.Exists(picture) ? picture : null,
        });
        ShowSharePanel(false);
    }

    /// <summary>Text message with no recipient.</summary>
    public void ShareSMSRecipe()
    {
        _services.UrlOpener.Open(RecipeShareText.SmsAddress(_recipename, shortlinkrecipe));
        ShowSharePanel(false);
    }

    /// <summary>
    /// The share sheet, with the subject "Social Sharing" and the share description, a line break and the short
    /// link as its text.
    /// </summary>
    public void ShareSocialRecipe()
    {
        _services.ShareSheet.Share(RecipeShareText.ShareSheetSubject, RecipeShareText.ShareSheetText(_description, shortlinkrecipe));
        ShowSharePanel(false);
    }

    /// <summary>
    /// Copies what the share sheet would share (the description, a line break and the short link). The clipboard
    /// is read back: a copy that did not arrive shows the copy error.
    /// </summary>
    public void ShareCopyLink()
    {
        string text = RecipeShareText.ShareSheetText(_description, shortlinkrecipe);
        ShowSharePanel(false);
        this.StartTask(ct => ClipboardCopy.CopyAsync(_services.Clipboard, _services.Dialogs, text, () =>
        {
            CopiedLink = text;
            ShowCopiedNote();
        }, ct), nameof(ShareCopyLink));
    }

    /// <summary>How long "Link copied" shows after a copy.</summary>
    public const double CopiedNoteSeconds = 2;

    private LoopTimer? _copiedNoteTimer;

    /// <summary>Whether the "Link copied" confirmation shows.</summary>
    public bool CopiedNoteShown => _copiedNote.IsVisible;

    private void ShowCopiedNote()
    {
        _copiedNoteTimer?.Cancel();
        _copiedNote.IsVisible = true;
        _copiedNoteTimer = _services.Loop.Invoke(() => _copiedNote.IsVisible = false, CopiedNoteSeconds);
    }

    /// <summary>Twitter's web share page with the status.</summary>
    public void ShareTwitterRecipe()
    {
        _services.UrlOpener.Open("https://twitter.com/intent/tweet?text=" + Uri.EscapeDataString(RecipeShareText.TwitterStatus(_recipename, shortlinkrecipe)));
        ShowSharePanel(false);
    }

    /// <summary>Facebook's web share page for the short link, with the message as its quote.</summary>
    public void ShareFacebookRecipe()
    {
        _services.UrlOpener.Open("https://www.facebook.com/sharer/sharer.php?u=" + Uri.EscapeDataString(shortlinkrecipe)
            + "&quote=" + Uri.EscapeDataString(RecipeShareText.FacebookMessage(_recipename, shortlinkrecipe)));
        ShowSharePanel(false);
    }

    /// <summary>
    /// Facebook's web share page with the message that carries the long deep link built from the recipe's name,
    /// escaped twice; the page is given the long link itself to show.
    /// </summary>
    public void ShareFB()
    {
        string escaped = RecipeShareText.FacebookLongLink(_recipename, _services.Config.DeepLinkBase, _services.Config.WebsiteBase,
            _services.Config.PackageId, _services.Config.AppStoreId);
        string longLink = Uri.UnescapeDataString(Uri.UnescapeDataString(escaped));
        _services.UrlOpener.Open("https://www.facebook.com/sharer/sharer.php?u=" + Uri.EscapeDataString(longLink)
            + "&quote=" + Uri.EscapeDataString(RecipeShareText.FacebookMessage(_recipename, escaped)));
        ShowSharePanel(false);
    }

    /// <summary>Instagram: there is no Instagram app on this machine, which the completion reports.</summary>
    public void ShareInstagramRecipe()
    {
        ShowSharePanel(false);
        EndedInstagram(InstagramShareResult.NotInstalled);
    }

    /// <summary>The end of an Instagram post: only a missing Instagram is reported.</summary>
    public void EndedInstagram(InstagramShareResult result)
    {
        if (result == InstagramShareResult.NotInstalled)
            _services.Dialogs.Alert(RecipeShareText.InstagramErrorTitle, RecipeShareText.InstagramErrorMessage, RecipeShareText.AlertButton);
    }
}
