using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Ovenly.Server.Wire;

namespace Ovenly.Server.Identity;

/// <summary>The fields of one identity request (a JSON object, or a form for the token endpoint).</summary>
public sealed class IdentityRequest
{
    /// <summary>Largest body read; identity requests are a few hundred bytes.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>Most fields read from a form; the operations use at most four.</summary>
    public const int MaxFields = 64;

    private readonly Dictionary<string, JsonElement> _fields;

    private IdentityRequest(Dictionary<string, JsonElement> fields) => _fields = fields;

    /// <summary>
    /// Reads the JSON object body, or a URL-encoded or multipart form, refusing anything malformed (invalid
    /// UTF-8, an unpaired surrogate, a repeated key, a form without its boundary or cut short, an unknown
    /// charset, too many fields) as INVALID_ARGUMENT.
    /// </summary>
    public static async Task<IdentityRequest> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        if (request.ContentLength > MaxBodyBytes)
            throw new IdentityException(IdentityErrorCodes.InvalidArgument, "Request body too large.");
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = MaxBodyBytes;
        try
        {
            return request.HasFormContentType ? await ReadFormAsync(request, ct) : await ReadJsonAsync(request, ct);
        }
        catch (Exception e) when (e is not IdentityException && (e is not OperationCanceledException || !ct.IsCancellationRequested))
        {
            throw new IdentityException(IdentityErrorCodes.InvalidArgument,
                InputFault.IsTooLarge(e) ? "Request body too large." : "Invalid JSON payload received.");
        }
    }

    private static async Task<IdentityRequest> ReadFormAsync(HttpRequest request, CancellationToken ct)
    {
        request.HttpContext.Features.Set<IFormFeature>(new FormFeature(request, new FormOptions
        {
            ValueCountLimit = MaxFields,
            KeyLengthLimit = 256,
            ValueLengthLimit = MaxBodyBytes,
            MultipartBodyLengthLimit = MaxBodyBytes,
            MultipartHeadersLengthLimit = 4096,
        }));
        var form = await request.ReadFormAsync(ct);
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var (key, value) in form)
            fields[key] = JsonSerializer.SerializeToElement(value.ToString());
        return new IdentityRequest(fields);
    }

    private static async Task<IdentityRequest> ReadJsonAsync(HttpRequest request, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
                throw new IdentityException(IdentityErrorCodes.InvalidArgument, "Request body too large.");
            buffer.Write(chunk, 0, read);
        }
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (buffer.Length == 0)
            return new IdentityRequest(fields);
        using var doc = JsonDocument.Parse(buffer.ToArray());
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new IdentityException(IdentityErrorCodes.InvalidArgument, "Invalid JSON payload received.");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            // Names and texts are decoded here, so invalid UTF-8 or an unpaired surrogate is refused as the
            // request's fault before any operation reads a field.
            fields[p.Name] = p.Value.Clone();
            if (p.Value.ValueKind == JsonValueKind.String)
                _ = p.Value.GetString();
        }
        return new IdentityRequest(fields);
    }

    /// <summary>A text field; null when absent or JSON null; INVALID_ARGUMENT when of another type.</summary>
    public string? Text(string name)
    {
        if (!_fields.TryGetValue(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind != JsonValueKind.String)
            throw new IdentityException(IdentityErrorCodes.InvalidArgument, $"Invalid value at '{name}'.");
        return value.GetString();
    }

    /// <summary>Whether a field is present (even when empty).</summary>
    public bool Has(string name) => _fields.ContainsKey(name);
}
