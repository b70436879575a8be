using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Ovenly.Server.Identity;

/// <summary>
/// The local mailbox: every mail the stand-in sent, as an HTML page with its links and as JSON for tests
/// (<c>{"mails":[{"id","to","subject","kind","link","text","sentAt"}]}</c>, oldest first, "?to=" filters by
/// recipient). Loopback clients only: the mails carry live codes. A mail's link (and the link in its text) is
/// shown only while its code can still be used; a used or expired code shows as <see cref="SpentLink"/>.
/// </summary>
public sealed class MailboxPages(IIdentityStore store, TimeProvider clock)
{
    /// <summary>What stands in the place of a link whose code was used or has expired.</summary>
    public const string SpentLink = "(link used or expired)";

    /// <summary>GET /dev/mailbox.</summary>
    public Task ShowAsync(HttpContext context)
    {
        var mails = Shown(store.ListMails(To(context)));
        var body = new StringBuilder();
        if (mails.Count == 0)
            body.Append("<p>No mail yet.</p>");
        for (var i = mails.Count - 1; i >= 0; i--)
        {
            var m = mails[i];
            body.Append(CultureInfo.InvariantCulture, $"""
                <div class="card" id="mail-{m.Id}">
                <div class="meta">#{m.Id} · {HtmlPage.Encode(SentAt(m))} · to {HtmlPage.Encode(m.To)}</div>
                <h2>{HtmlPage.Encode(m.Subject)}</h2>
                <p><a href="{HtmlPage.Encode(m.Link)}">{HtmlPage.Encode(m.Link)}</a></p>
                <pre>{HtmlPage.Encode(m.Text)}</pre>
                </div>
                """);
        }
        return HtmlPage.WriteAsync(context, 200, "Mailbox", body.ToString());
    }

    /// <summary>GET /dev/mailbox.json.</summary>
    public Task ShowJsonAsync(HttpContext context)
    {
        var list = new JsonArray();
        foreach (var m in Shown(store.ListMails(To(context))))
        {
            list.Add(new JsonObject
            {
                ["id"] = m.Id,
                ["to"] = m.To,
                ["subject"] = m.Subject,
                ["kind"] = m.Kind,
                ["link"] = m.Link,
                ["text"] = m.Text,
                ["sentAt"] = SentAt(m),
            });
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        return context.Response.WriteAsync(new JsonObject { ["mails"] = list }.ToJsonString());
    }

    private List<IdentityMail> Shown(IReadOnlyList<IdentityMail> mails)
    {
        var usable = store.UsableCodeDigests(clock.GetUtcNow().ToUnixTimeMilliseconds());
        return mails.Select(m => CodeOf(m.Link) is { } code && usable.Contains(IdentityTokens.Digest(code))
            ? m
            : m with { Link = SpentLink, Text = m.Link.Length > 0 ? m.Text.Replace(m.Link, SpentLink, StringComparison.Ordinal) : m.Text })
            .ToList();
    }

    private static string? CodeOf(string link)
    {
        var query = link.IndexOf('?', StringComparison.Ordinal);
        if (query < 0)
            return null;
        var code = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(link[query..])["oobCode"].ToString();
        return code.Length > 0 ? code : null;
    }

    private static string? To(HttpContext context)
    {
        var to = context.Request.Query["to"].ToString();
        return to.Length == 0 ? null : to.ToLowerInvariant();
    }

    private static string SentAt(IdentityMail m) =>
        DateTimeOffset.FromUnixTimeMilliseconds(m.SentAt).ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
}
