using System.Text.Json;

namespace Ovenly.Server.Identity;

/// <summary>The fields of one identity request (a JSON object, or a form for the token endpoint).</summary>
public sealed class IdentityRequest
{
    /// <summary>Largest body read; identity requests are a few hundred bytes.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    private readonly Dictionary<string, JsonElement> _fields;

    private IdentityRequest(Dictionary<string, JsonElement> fields) => _fields = fields;

    /// <summary>Reads the JSON object body, or a URL-encoded form, refusing anything else as INVALID_ARGUMENT.</summary>
    public static async Task<IdentityRequest> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        if (request.ContentLength > MaxBodyBytes)
            throw new IdentityException(IdentityErrorCodes.InvalidArgument, "Request body too large.");
        if (request.HasFormContentType)
        {
            var form = await request.ReadFormAsync(ct);
            var fromForm = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var (key, value) in form)
                fromForm[key] = JsonSerializer.SerializeToElement(value.ToString());
            return new IdentityRequest(fromForm);
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
                throw new IdentityException(IdentityErrorCodes.InvalidArgument, "Request body too large.");
            buffer.Write(chunk, 0, read);
        }
        if (buffer.Length == 0)
            return new IdentityRequest(new Dictionary<string, JsonElement>(StringComparer.Ordinal));
        try
        {
            using var doc = JsonDocument.Parse(buffer.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new IdentityException(IdentityErrorCodes.InvalidArgument, "Invalid JSON payload received.");
            var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                fields[p.Name] = p.Value.Clone();
            return new IdentityRequest(fields);
        }
        catch (JsonException)
        {
            throw new IdentityException(IdentityErrorCodes.InvalidArgument, "Invalid JSON payload received.");
        }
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
