using System.Net.Http.Headers;
using System.Text;

namespace Ovenly.Scan;

/// <summary>
/// Form posts to the scan API: the base URL (ending in "/ovenly_WIP/api/") followed directly by the script
/// name. No access key is sent. Answers are read up to a size limit so a runaway answer cannot exhaust memory.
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
        using (content)
        {
            try
            {
                using var response = await http.PostAsync(BaseUrl + script, content, ct).ConfigureAwait(false);
                var body = await ReadLimitedAsync(response.Content, ct).ConfigureAwait(false);
                if ((int)response.StatusCode >= 400)
                    return new ScanResponse(body, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
                return new ScanResponse(body, null);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                throw;
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidDataException)
            {
                return new ScanResponse("", e.Message);
            }
        }
    }

    private static async Task<string> ReadLimitedAsync(HttpContent content, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxAnswerBytes)
                throw new InvalidDataException($"The scan API answered more than {MaxAnswerBytes} bytes.");
            buffer.Write(chunk, 0, read);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
