using System.Net;
using System.Text;

namespace Ovenly.Server.Images;

/// <summary>
/// The stand-in for a recipe video: a page that slowly pans over the recipe picture while the method's steps
/// appear one after another. Everything taken from the catalogue is HTML-encoded.
/// </summary>
public static class VideoPage
{
    /// <summary>The page of a recipe; <paramref name="method"/> has its steps separated by "&lt;br&gt;".</summary>
    public static string Html(string name, string image, string method)
    {
        var steps = method.Split("<br>", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">");
        sb.Append("<title>").Append(WebUtility.HtmlEncode(name)).Append("</title><style>");
        sb.Append("body{margin:0;background:#2B2B2B;color:#FFF8F0;font-family:Inter,sans-serif}");
        sb.Append(".frame{overflow:hidden;aspect-ratio:3/2}.frame img{width:100%;animation:pan 20s ease-in-out infinite alternate}");
        sb.Append("@keyframes pan{from{transform:scale(1)}to{transform:scale(1.25) translate(-6%,-4%)}}");
        sb.Append("h1{color:#C8553D;margin:16px}ol{margin:0 16px 32px}li{opacity:0;animation:show 1s forwards;margin:8px 0}");
        sb.Append("@keyframes show{to{opacity:1}}</style></head><body>");
        sb.Append("<div class=\"frame\"><img alt=\"\" src=\"../recipes/").Append(WebUtility.HtmlEncode(Uri.EscapeDataString(image))).Append("\"></div>");
        sb.Append("<h1>").Append(WebUtility.HtmlEncode(name)).Append("</h1><ol>");
        for (var i = 0; i < steps.Length; i++)
            sb.Append("<li style=\"animation-delay:").Append(i * 4).Append("s\">").Append(WebUtility.HtmlEncode(steps[i])).Append("</li>");
        sb.Append("</ol></body></html>");
        return sb.ToString();
    }
}
