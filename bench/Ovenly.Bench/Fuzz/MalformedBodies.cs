/*
 * Builds the request bodies of the fuzz run, one per call of Make, which maps a case number to a
 * content type and raw bytes. The case names and the arms of the switch are tied together by
 * position only, so a new case needs both at the same place. Field names and content types are
 * drawn from two pools with the caller's random source, and the number and order of draws decide
 * what later bodies look like. FuzzBench leaves out the Content-Type header for a null type and
 * sends the announced length instead of the real one when it is set.
 */
using System.Text;

namespace Ovenly.Bench.Fuzz;

/// <summary>
/// The malformed inputs of the fuzz run: each case makes a content type and a body (or, for bodies cut short
/// on the wire, a raw request). Variations come from a seeded random source, so a run can be repeated.
/// </summary>
public static class MalformedBodies
{
    /// <summary>A request body: content type (null for none), bytes, and how many bytes to announce in Content-Length.</summary>
    public sealed record Body(string Case, string? ContentType, byte[] Bytes, int? AnnouncedLength = null);

    /// <summary>
    /// Names are pasted unescaped into form keys, JSON strings and quoted multipart names, so one
    /// containing a quote or an ampersand would change the shape of the body around it.
    /// </summary>
    private static readonly string[] FieldNames =
        ["email", "password", "idToken", "oobCode", "newPassword", "requestType", "key", "userid", "id", "idlist", "name", "recipeid",
         "items[]", "ingredients", "imagename", "maxHammer", "thumbnails[]", "rotate", "file", "mode", "grant_type", "refresh_token",
         "longDynamicLink", "username", "postcode", "measuring", "comment"];

    /// <summary>
    /// Order matters: case 14 draws from the first two entries and case 16 from the first three,
    /// while RandomBytes draws from the whole pool. Append new types after those three. The empty
    /// entry stands for sending no header.
    /// </summary>
    private static readonly string[] ContentTypes =
        ["application/json", "application/x-www-form-urlencoded", "multipart/form-data; boundary=zz", "text/plain", "image/jpeg",
         "application/json; charset=utf-16", "application/x-www-form-urlencoded; charset=bogus", "multipart/mixed", "*/*", ";;;", ""];

    /// <summary>The names of the cases, in the order <see cref="Make"/> takes them.</summary>
    public static readonly string[] Cases =
    [
        "multipart without boundary", "multipart cut short", "multipart with broken part headers", "form with %00",
        "form with 1500 fields", "form with charset=utf-7", "form with unknown charset", "form with invalid UTF-8",
        "form with broken escapes", "JSON with invalid UTF-8", "JSON with a lone surrogate", "JSON with duplicate keys",
        "JSON nested 5000 deep", "JSON of wrong types", "field over the size limit", "random bytes", "body shorter than announced",
    ];

    /// <summary>The body of case <paramref name="index"/>, varied by <paramref name="random"/>.</summary>
    public static Body Make(int index, Random random)
    {
        // An index outside 0 to 16 already throws here; the switch's own default arm is reached
        // only if a name is added to Cases without an arm.
        var name = Cases[index];
        // Draws anew on each call, so two fields of one body may differ or share a name.
        string Field() => FieldNames[random.Next(FieldNames.Length)];
        return index switch
        {
            0 => new(name, "multipart/form-data", Ascii($"--zz\r\nContent-Disposition: form-data; name=\"{Field()}\"\r\n\r\nx\r\n--zz--\r\n")),
            1 => new(name, "multipart/form-data; boundary=zz", Ascii($"--zz\r\nContent-Disposition: form-data; name=\"{Field()}\"\r\n\r\nvalue-without-end")),
            2 => new(name, "multipart/form-data; boundary=zz", Ascii("--zz\r\n" + new string('X', random.Next(10, 20000)) + "\r\n\r\nx\r\n--zz--\r\n")),
            3 => new(name, "application/x-www-form-urlencoded", Ascii(string.Join('&', Enumerable.Range(0, 6).Select(_ => $"{Field()}=a%00b{random.Next()}%00")))),
            4 => new(name, "application/x-www-form-urlencoded", Ascii(string.Join('&', Enumerable.Range(0, 1500).Select(i => $"f{i}=1")))),
            5 => new(name, "application/x-www-form-urlencoded; charset=utf-7", Ascii($"{Field()}=+AGEAYgBj-&{Field()}=+2D3cAA-")),
            6 => new(name, "application/x-www-form-urlencoded; charset=x-no-such-" + random.Next(100), Ascii($"{Field()}=a")),
            7 => new(name, "application/x-www-form-urlencoded", Concat(Ascii(Field() + "="), [0xC3, 0x28, 0xFF, 0xFE], Ascii("&" + Field() + "=%C3%28%ED%A0%80"))),
            8 => new(name, "application/x-www-form-urlencoded", Ascii($"{Field()}=%zz%&%={random.Next()}&&==&%")),
            9 => new(name, "application/json", Concat(Ascii($"{{\"{Field()}\":\""), [0xC3, 0x28], Ascii("\",\""), [0xFF], Ascii("\":1}"))),
            10 => new(name, "application/json", Ascii($"{{\"{Field()}\":\"\\ud800\",\"longDynamicLink\":\"\\udc00x\",\"email\":\"a\\ud800@example.com\"}}")),
            11 => new(name, "application/json", Ascii($"{{\"longDynamicLink\":\"a\",\"longDynamicLink\":\"b\",\"{Field()}\":1,\"email\":\"x@example.com\",\"email\":\"y@example.com\"}}")),
            12 => new(name, "application/json", Ascii(new string('[', 5000) + new string(']', 5000))),
            13 => new(name, "application/json", Ascii($"{{\"email\":[],\"password\":{{}},\"idToken\":{random.Next()},\"oobCode\":null,\"requestType\":true,\"longDynamicLink\":1e999}}")),
            14 => new(name, ContentTypes[random.Next(2)], Ascii(Field() + "=" + new string('a', 70_000 + random.Next(1000)))),
            15 => RandomBytes(name, random),
            16 => new(name, ContentTypes[random.Next(3)], Ascii($"{Field()}=short"), AnnouncedLength: 5000),
            _ => throw new ArgumentOutOfRangeException(nameof(index)),
        };
    }

    /// <summary>
    /// Makes 0 to 4095 bytes under a type that need not fit them.
    /// </summary>
    private static Body RandomBytes(string name, Random random)
    {
        var bytes = new byte[random.Next(0, 4096)];
        random.NextBytes(bytes);
        var type = ContentTypes[random.Next(ContentTypes.Length)];
        // An empty type becomes null, because SendAsync omits the header only for null and would
        // otherwise write one with an empty value.
        return new(name, type.Length == 0 ? null : type, bytes);
    }

    /// <summary>
    /// Gives one byte per character and turns anything above 0x7F into a question mark, which is
    /// why raw bytes are not passed through here.
    /// </summary>
    private static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
