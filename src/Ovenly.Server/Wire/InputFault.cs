using System.Text.Json;

namespace Ovenly.Server.Wire;

/// <summary>
/// Tells a fault of the caller's input (a body cut short, a multipart form without a boundary, an unknown
/// charset, invalid UTF-8, a lone surrogate, too many fields) from a fault of the server. Reading such input
/// throws from deep inside the framework; every reader of outside input turns these into a clean refusal.
/// </summary>
public static class InputFault
{
    /// <summary>Whether <paramref name="e"/> came from reading malformed or hostile input.</summary>
    public static bool Is(Exception e) => e switch
    {
        BadHttpRequestException => true,
        InvalidDataException => true,
        JsonException => true,
        // Cannot transcode invalid UTF-8, an unpaired surrogate in a JSON string, a duplicate JSON key.
        InvalidOperationException or ArgumentException when FromJson(e) => true,
        // An unknown or unsupported charset on the content type ("utf-7"), an undecodable byte sequence.
        System.Text.DecoderFallbackException => true,
        ArgumentException or NotSupportedException when NamesAnEncoding(e) => true,
        _ => false,
    };

    private static bool FromJson(Exception e) => e.Source?.StartsWith("System.Text.Json", StringComparison.Ordinal) == true;

    private static bool NamesAnEncoding(Exception e) =>
        e.Message.Contains("encoding", StringComparison.OrdinalIgnoreCase) || e.Message.Contains("UTF-7", StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether the fault is a body over the size limit, which is answered as such (413), not as malformed.</summary>
    public static bool IsTooLarge(Exception e) =>
        e is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge };

    /// <summary>The one line a refusal is logged as: the path and the kind of fault, never the input itself.</summary>
    public static void Log(ILogger logger, HttpContext context, Exception e) =>
        logger.LogInformation("Refused malformed request to {Path}: {Fault}", context.Request.Path.Value, e.GetType().Name);
}
