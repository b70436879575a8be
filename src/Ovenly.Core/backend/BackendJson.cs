using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ovenly.Backend;

/// <summary>
/// Maps a backend answer onto a record by exact field name. The backend is PHP and writes numbers as JSON
/// numbers or as numeric strings, and database NULLs as null; all of those read. Missing fields keep their
/// empty value, unknown fields are ignored.
/// </summary>
public static class BackendJson
{
    /// <summary>The one set of reader options every answer is read with.</summary>
    public static JsonSerializerOptions Options { get; } = new()
    {
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new TolerantStringConverter(), new TolerantIntConverter(), new TolerantFloatConverter() },
    };

    /// <summary>Reads <paramref name="text"/> as one <typeparamref name="T"/>; false when it is not such a JSON object.</summary>
    public static bool TryRead<T>(string text, [NotNullWhen(true)] out T? record) where T : class
    {
        record = null;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        try
        {
            record = JsonSerializer.Deserialize<T>(text, Options);
            return record is not null;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (NotSupportedException)
        {
            return false;
        }
    }
}
