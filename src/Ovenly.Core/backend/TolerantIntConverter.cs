/*
 * Reads int properties for BackendJson by trying a plain integer first and a decimal second, and
 * rejects the rest with a JsonException, which makes TryRead return false for the whole record.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ovenly.Backend;

/// <summary>
/// Whole-number fields: a JSON number, a numeric string ("12", " 12 "), or null / empty text for 0. A whole
/// value written with a fraction ("3.0") reads too; anything else cannot be read.
/// </summary>
public sealed class TolerantIntConverter : JsonConverter<int>
{
    public override bool HandleNull => true;

    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return 0;
            case JsonTokenType.Number:
                if (reader.TryGetInt32(out var n)) return n;
                // TryGetInt32 refuses a number written with a fraction, so it goes through
                // decimal: 3.0 gives 3, while 2.5 throws.
                if (reader.TryGetDecimal(out var d)) return FromDecimal(d);
                break;
            case JsonTokenType.String:
                var text = (reader.GetString() ?? "").Trim();
                if (text.Length == 0) return 0;
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return i;
                if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var m)) return FromDecimal(m);
                break;
        }
        throw new JsonException($"Expected a whole number, found {reader.TokenType}.");
    }

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(value);

    private static int FromDecimal(decimal d)
    {
        // The range is checked before the cast because casting a decimal beyond int, such as
        // 2147483648, throws OverflowException, which TryRead does not catch.
        if (d != decimal.Truncate(d) || d < int.MinValue || d > int.MaxValue)
            throw new JsonException("Expected a whole number.");
        return (int)d;
    }
}
