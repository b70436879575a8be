/*
 * Reads float properties for BackendJson, which registers this converter in its options and turns
 * the JsonException thrown for an unreadable value into a failed read of the whole record.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ovenly.Backend;

/// <summary>Fractional fields: a JSON number, a numeric string with a "." fraction, or null / empty text for 0.</summary>
public sealed class TolerantFloatConverter : JsonConverter<float>
{
    public override bool HandleNull => true;

    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return 0;
            case JsonTokenType.Number:
                if (reader.TryGetSingle(out var f) && float.IsFinite(f)) return f;
                break;
            case JsonTokenType.String:
                var text = (reader.GetString() ?? "").Trim();
                if (text.Length == 0) return 0;
                // Parsing yields infinity for text such as "1e39" and accepts "NaN", so the finite
                // check is what rejects them; "1,5" fails because the style allows no thousands
                // separator.
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s)) return s;
                break;
        }
        throw new JsonException($"Expected a number, found {reader.TokenType}.");
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(value);
}
