using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Ovenly.Server.Identity;

/// <summary>
/// The local mailbox: every mail the stand-in sent, as an HTML page with its links and as JSON for tests
/// (<c>{"mails":[{"id","to","subject","kind","link","text","sentAt"}]}</c>, oldest first, "?to=" filters by
/// recipient). Loopback clients only: the mails carry live codes.
/// </summary>
public sealed class MailboxPages(IdentityStore store)
{
    /// <summary>GET /dev/mailbox.</summary>
    public Task ShowAsync(HttpContext context)
    {
        var mails = store.ListMails(To(context));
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
        foreach (var m in store.ListMails(To(context)))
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

    private static string? To(HttpContext context)
    {
        var to = context.Request.Query["to"].ToString();
        return to.Length == 0 ? null : to.ToLowerInvariant();
    }

    private static string SentAt(IdentityMail m) =>
        DateTimeOffset.FromUnixTimeMilliseconds(m.SentAt).ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
}
