/*
 * Turns scalar JSON values into text for string properties read through BackendJson, while an
 * object or array throws JsonException and so fails the whole record.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ovenly.Backend;

/// <summary>Text fields: null reads as empty text, a number or a boolean as its JSON text.</summary>
public sealed class TolerantStringConverter : JsonConverter<string>
{
    /// <summary>
    /// Without this the serializer would set a string property to null itself and not call Read, so
    /// getting empty text for null depends on it.
    /// </summary>
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString() ?? "",
            JsonTokenType.Null => "",
            JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan),
            JsonTokenType.True => "true",
            JsonTokenType.False => "false",
            _ => throw new JsonException($"Expected text, found {reader.TokenType}."),
        };

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value);
}
