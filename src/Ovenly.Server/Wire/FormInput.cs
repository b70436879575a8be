using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Primitives;

namespace Ovenly.Server.Wire;

/// <summary>
/// The form fields of one request, read with hard limits on body size, field count and field length, so that
/// a huge or malformed body ends as a clean refusal instead of an exception or unbounded buffering.
/// </summary>
public sealed class FormInput
{
    /// <summary>Largest form body the recipe and user-record scripts accept (their biggest field is a survey comment).</summary>
    public const int MaxBodyBytes = 64 * 1024;

    private const int MaxFields = 512;

    private readonly IFormCollection _form;

    private FormInput(IFormCollection form) => _form = form;

    /// <summary>The fields when the form could be read; null when the body was too large or malformed.</summary>
    /// <remarks>A request without a form body (no form content type) reads as a form without fields.</remarks>
    public static async Task<FormInput?> ReadAsync(HttpContext context, int maxBodyBytes = MaxBodyBytes)
    {
        var request = context.Request;
        if (request.ContentLength > maxBodyBytes)
            return null;
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false })
            sizeFeature.MaxRequestBodySize = maxBodyBytes;
        if (!request.HasFormContentType)
            return new FormInput(FormCollection.Empty);

        context.Features.Set<IFormFeature>(new FormFeature(request, new FormOptions
        {
            ValueCountLimit = MaxFields,
            KeyLengthLimit = 256,
            ValueLengthLimit = maxBodyBytes,
            MultipartBodyLengthLimit = maxBodyBytes,
            MultipartHeadersLengthLimit = 4096,
        }));
        try
        {
            return new FormInput(await request.ReadFormAsync(context.RequestAborted));
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The first value of a field, or null when the field is missing.</summary>
    public string? Get(string name)
    {
        var values = _form[name];
        return values.Count == 0 ? null : values[0];
    }

    /// <summary>Every value of a repeated field ("items[]"), in the order they were sent.</summary>
    public StringValues GetAll(string name) => _form[name];

    /// <summary>A field read as a decimal integer; null when missing or not a plain integer.</summary>
    public int? GetInt(string name)
    {
        var text = Get(name)?.Trim();
        return int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign,
            System.Globalization.CultureInfo.InvariantCulture, out var value) ? value : null;
    }
}
