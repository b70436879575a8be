namespace Ovenly.Server.Wire;

/// <summary>
/// Turns any fault inside a script into a bare answer without details: 400 when the fault came from the
/// caller's malformed input, 500 otherwise. Either is logged in one line with only the script path and the
/// kind of fault, never the form values, which may carry the access key.
/// </summary>
public sealed class CleanFailureFilter(ILogger<CleanFailureFilter> logger) : IEndpointFilter
{
    /// <inheritdoc />
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        try
        {
            return await next(context);
        }
        catch (OperationCanceledException) when (context.HttpContext.RequestAborted.IsCancellationRequested)
        {
            return Results.Empty;
        }
        catch (Exception e) when (InputFault.Is(e))
        {
            InputFault.Log(logger, context.HttpContext, e);
            return InputFault.IsTooLarge(e) ? WireAnswers.TooLarge() : WireAnswers.BadInput();
        }
        catch (Exception e) when (Storage.DatabaseOutage.Is(e))
        {
            // The shared database is out: 503 and a time to wait, so a proxy tries another instance and the app
            // takes it as a failed attempt (never a 500, which says this server is broken).
            logger.LogWarning("Script {Path} failed: the shared database did not answer ({Fault})", context.HttpContext.Request.Path.Value, e.GetType().Name);
            context.HttpContext.Response.Headers.RetryAfter = Storage.DatabaseOutage.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
        }
        catch (Exception e)
        {
            logger.LogError("Script {Path} failed: {Fault}", context.HttpContext.Request.Path.Value, e.GetType().Name);
            return Results.StatusCode(StatusCodes.Status500InternalServerError);
        }
    }
}
