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

    private FormInput(IFormCollection form, IResult? refusal = null)
    {
        _form = form;
        Refusal = refusal;
    }

    /// <summary>
    /// The answer to give instead of handling the request: 413 for a body over the size limit, 400 for a
    /// malformed one (no multipart boundary, cut short, an unknown charset, too many fields); null when the
    /// form was read.
    /// </summary>
    public IResult? Refusal { get; }

    /// <summary>The fields of the request's form, or a form without fields and a <see cref="Refusal"/>.</summary>
    /// <remarks>A request without a form body (no form content type) reads as a form without fields.</remarks>
    public static async Task<FormInput> ReadAsync(HttpContext context, int maxBodyBytes = MaxBodyBytes)
    {
        var request = context.Request;
        if (request.ContentLength > maxBodyBytes)
            return new FormInput(FormCollection.Empty, WireAnswers.TooLarge());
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
        catch (Exception e) when (e is not OperationCanceledException || !context.RequestAborted.IsCancellationRequested)
        {
            // Whatever reading the body throws is about the body: the caller's input, never the server.
            if (context.RequestServices.GetService<ILoggerFactory>() is { } loggers)
                InputFault.Log(loggers.CreateLogger(typeof(FormInput)), context, e);
            return new FormInput(FormCollection.Empty, InputFault.IsTooLarge(e) ? WireAnswers.TooLarge() : WireAnswers.BadInput());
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
