/*
 * Builds the HTML pages of the identity endpoints and sends them as complete responses. A caller
 * hands WriteAsync a status, a plain title and finished body markup; Render places both in the
 * fixed frame, with its styles inline so the page loads no stylesheet. Only the title is encoded
 * on the way, so a caller must pass outside text through Encode before building it into the body.
 */
using System.Net;

namespace Ovenly.Server.Identity;

/// <summary>The small, self-contained HTML frame of the stand-in's pages (mailbox and action pages).</summary>
public static class HtmlPage
{
    /// <summary>A whole page; <paramref name="bodyHtml"/> must already be encoded.</summary>
    public static string Render(string title, string bodyHtml) => $$"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{Encode(title)}}</title>
        <style>
        body { font-family: Inter, system-ui, sans-serif; background: #FFF8F0; color: #2B2B2B; margin: 0; padding: 24px; }
        main { max-width: 640px; margin: 0 auto; }
        h1 { color: #2E5E4E; font-size: 1.5rem; }
        .card { background: #fff; border-radius: 12px; padding: 16px 20px; margin: 12px 0; box-shadow: 0 1px 3px rgba(0,0,0,.08); }
        a { color: #C8553D; word-break: break-all; }
        .meta { color: #6b6b6b; font-size: .85rem; }
        pre { white-space: pre-wrap; font-family: inherit; }
        input, button { font: inherit; padding: 10px 12px; border-radius: 8px; min-height: 44px; box-sizing: border-box; }
        input { width: 100%; border: 1px solid #ccc; margin: 8px 0 16px; }
        button { background: #C8553D; color: #fff; border: 0; padding: 10px 20px; cursor: pointer; }
        a.button { display: inline-block; background: #C8553D; color: #fff; padding: 12px 20px; border-radius: 8px; text-decoration: none; word-break: normal; }
        </style>
        </head>
        <body><main>
        <h1>{{Encode(title)}}</h1>
        {{bodyHtml}}
        </main></body>
        </html>
        """;

    /// <summary>HTML-encodes outside text.</summary>
    public static string Encode(string text) => WebUtility.HtmlEncode(text);

    /// <summary>Writes a page with headers that keep its codes out of caches and referrers.</summary>
    public static Task WriteAsync(HttpContext context, int status, string title, string bodyHtml)
    {
        // Status and headers have to be set before the body is written, because they can no longer
        // change once the response has started.
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        // A mailed link carries its code in the page's own address, which a browser could
        // otherwise pass on as the referrer.
        context.Response.Headers["Referrer-Policy"] = "no-referrer";
        // The title goes in raw: one encoded beforehand would be encoded twice and show its
        // entities as text.
        return context.Response.WriteAsync(Render(title, bodyHtml));
    }
}
