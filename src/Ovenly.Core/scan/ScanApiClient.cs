using System.Net.Http.Headers;
using System.Text;
using Ovenly.Platform;

namespace Ovenly.Scan;

/// <summary>
/// Form posts to the scan API: the base URL (ending in "/ovenly_WIP/api/") followed directly by the script
/// name. No access key is sent. Answers are read up to a size limit, headers first, so a runaway answer is refused before it is buffered.
/// </summary>
public sealed class ScanApiClient(HttpClient http, string baseUrl)
{
    /// <summary>The largest answer read; comparison answers are a few kilobytes.</summary>
    public const int MaxAnswerBytes = 1 << 20;

    /// <summary>The scan API base URL.</summary>
    public string BaseUrl { get; } = baseUrl;

    /// <summary>Posts URL-encoded <paramref name="fields"/> (names may repeat) to <paramref name="script"/>.</summary>
    public Task<ScanResponse> PostFormAsync(string script, IEnumerable<KeyValuePair<string, string>> fields, CancellationToken ct) =>
        SendAsync(script, new FormUrlEncodedContent(fields), ct);

    /// <summary>Posts a JPEG as file part "file" named <paramref name="fileName"/>, with "rotate", to <paramref name="script"/>.</summary>
    public Task<ScanResponse> PostImageAsync(string script, string fileName, byte[] jpeg, int rotate, CancellationToken ct)
    {
        var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(jpeg);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        form.Add(file, "file", fileName);
        form.Add(new StringContent(rotate.ToString(System.Globalization.CultureInfo.InvariantCulture)), "rotate");
        return SendAsync(script, form, ct);
    }

    private async Task<ScanResponse> SendAsync(string script, HttpContent content, CancellationToken ct)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, BaseUrl + script) { Content = content };
        var answer = await AppHttp.ExchangeAsync(http, request, MaxAnswerBytes, ct).ConfigureAwait(false);
        if (!answer.Arrived)
            return new ScanResponse("", answer.Error == AppHttp.TooLargeMessage ? $"The scan API answered more than {MaxAnswerBytes} bytes." : answer.Error);
        var body = Encoding.UTF8.GetString(answer.Body);
        if (answer.Status >= 400)
            return new ScanResponse(body, $"HTTP/1.1 {answer.Status} {answer.Reason}".TrimEnd());
        return new ScanResponse(body, null);
    }
}
