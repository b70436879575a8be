using Ovenly.Server.Storage;

namespace Ovenly.Server.Wire;

/// <summary>
/// The last line behind every route: a fault that escapes a handler is answered without details (400 for
/// malformed input, 500 for a fault of the server) and logged in one line, never as a stack trace with the
/// request in it. The routes refuse what they know to be malformed themselves; this catches the rest.
/// </summary>
public sealed class CleanFailureMiddleware(RequestDelegate next, ILogger<CleanFailureMiddleware> logger)
{
    /// <summary>Runs the rest of the pipeline.</summary>
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            var input = InputFault.Is(e);
            if (input)
                InputFault.Log(logger, context, e);
            else
                logger.LogError("Request to {Path} failed: {Fault}", context.Request.Path.Value, e.GetType().Name);
            if (context.Response.HasStarted)
            {
                context.Abort();
                return;
            }
            context.Response.Clear();
            if (!input && DatabaseOutage.Is(e))
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                context.Response.Headers.RetryAfter = DatabaseOutage.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return;
            }
            context.Response.StatusCode = !input ? StatusCodes.Status500InternalServerError
                : InputFault.IsTooLarge(e) ? StatusCodes.Status413PayloadTooLarge
                : StatusCodes.Status400BadRequest;
        }
    }
}
