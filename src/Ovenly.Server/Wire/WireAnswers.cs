using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Ovenly.Server.Wire;

/// <summary>
/// The answer forms the app understands: JSON records with the exact field names, plain text, and the
/// refusals (an empty body with a 4xx status) that every judging rule of the app reads as a failure.
/// </summary>
public static class WireAnswers
{
    /// <summary>
    /// Field names exactly as declared (no naming policy); letters such as "&amp;" and "'" written as they are,
    /// since the answers are JSON for the app, never embedded in HTML.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = null,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    /// <summary>A JSON record.</summary>
    public static IResult Record<T>(T record) => Results.Json(record, Json, "application/json; charset=utf-8");

    /// <summary>A plain-text answer.</summary>
    public static IResult Text(string text) => Results.Text(text, "text/plain; charset=utf-8");

    /// <summary>The success answer of the writing scripts.</summary>
    public static IResult Success() => Text("success");

    /// <summary>The failure answer of the writing scripts: a body without "success".</summary>
    public static IResult Failure() => Text("failure");

    /// <summary>An answer with nothing in it: "no such record" for the reading scripts.</summary>
    public static IResult Nothing() => Text("");

    /// <summary>Missing or malformed fields: status 400, empty body.</summary>
    public static IResult BadInput() => Results.StatusCode(StatusCodes.Status400BadRequest);

    /// <summary>A body over the size limit: status 413, empty body.</summary>
    public static IResult TooLarge() => Results.StatusCode(StatusCodes.Status413PayloadTooLarge);

    /// <summary>A wrong or missing access key: status 403, empty body.</summary>
    public static IResult Forbidden() => Results.StatusCode(StatusCodes.Status403Forbidden);
}
