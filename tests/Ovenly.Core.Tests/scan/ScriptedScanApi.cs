using System.Net;
using System.Text;

namespace Ovenly.Tests.Scan;

/// <summary>
/// A scan API that answers as the real scripts do, from a table of thumbnails and their distances to the
/// photo: two header lines, "name distance" per thumbnail within "maxHammer" (only the posted thumbnails for
/// a refine pass), two footer lines. It records every request; <see cref="Hold"/> keeps the next answer back.
/// </summary>
internal sealed class ScriptedScanApi : HttpMessageHandler
{
    public Dictionary<string, (int A, int P, int D)> Book { get; } = new(StringComparer.Ordinal);

    public List<ScanRequest> Requests { get; } = [];

    /// <summary>The answer of the upload and removal scripts.</summary>
    public string OtherAnswer { get; set; } = "uploaded";

    /// <summary>Answers the next request with this status instead.</summary>
    public HttpStatusCode? FailNextWith { get; set; }

    /// <summary>When set, the next answer waits for this to complete.</summary>
    public TaskCompletionSource? Hold { get; set; }

    /// <summary>Which request <see cref="Hold"/> waits for (any, when null).</summary>
    public Func<ScanRequest, bool>? HoldIf { get; set; }

    public ScriptedScanApi Add(string name, int a, int p, int d)
    {
        Book[name] = (a, p, d);
        return this;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        var script = request.RequestUri!.Segments[^1];
        var fields = await ReadFieldsAsync(request.Content!);
        var recorded = new ScanRequest(script, fields);
        Requests.Add(recorded);
        if (Hold is { } hold && (HoldIf is null || HoldIf(recorded)))
        {
            Hold = null;
            // Resume inline in the releasing thread, so the answer is queued on the loop before SetResult returns.
            await hold.Task.ConfigureAwait(false);
        }
        if (FailNextWith is { } status)
        {
            FailNextWith = null;
            return new HttpResponseMessage(status) { Content = new StringContent("") };
        }
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(Answer(recorded)) };
    }

    private string Answer(ScanRequest r)
    {
        if (!r.Script.StartsWith("compare_", StringComparison.Ordinal) && r.Script != "error.php")
            return OtherAnswer;
        var max = int.Parse(r.Get("maxHammer"));
        var listed = r.GetAll("thumbnails[]").Select(p => p[(p.LastIndexOf('/') + 1)..]).ToList();
        var names = listed.Count > 0 ? listed : Book.Keys.ToList();
        var lines = new StringBuilder($"{r.Get("imagename")}\nmaxHammer {max}\n");
        var count = 0;
        foreach (var name in names)
        {
            if (!Book.TryGetValue(name, out var d)) continue;
            var distance = r.Script.Contains("_a") ? d.A : r.Script.Contains("_p") ? d.P : d.D;
            if (distance > max) continue;
            lines.Append(name).Append(' ').Append(distance).Append('\n');
            count++;
        }
        lines.Append($"{count} matches\nend");
        return lines.ToString();
    }

    private static async Task<List<KeyValuePair<string, string>>> ReadFieldsAsync(HttpContent content)
    {
        var list = new List<KeyValuePair<string, string>>();
        if (content is MultipartFormDataContent multipart)
        {
            foreach (var part in multipart)
            {
                var name = part.Headers.ContentDisposition?.Name?.Trim('"') ?? "";
                var file = part.Headers.ContentDisposition?.FileName?.Trim('"');
                list.Add(new(name, file is null ? await part.ReadAsStringAsync() : "file:" + file + ":" + part.Headers.ContentType));
            }
            return list;
        }
        var body = await content.ReadAsStringAsync();
        foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            list.Add(new(WebUtility.UrlDecode(pair[..eq]), WebUtility.UrlDecode(pair[(eq + 1)..])));
        }
        return list;
    }
}
