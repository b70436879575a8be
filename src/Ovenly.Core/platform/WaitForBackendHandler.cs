namespace Ovenly.Platform;

/// <summary>
/// Holds each request until the backend started beside the window listens, so the window can come up first
/// without its first requests being refused. A backend that failed to start fails every request as a
/// connection failure, which the app reports like any unreachable backend.
/// </summary>
public sealed class WaitForBackendHandler(Task backendStarting) : DelegatingHandler
{
    /// <inheritdoc />
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (!backendStarting.IsCompletedSuccessfully)
        {
            try
            {
                await backendStarting.WaitAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                throw new HttpRequestException("The built-in backend did not start.", e);
            }
        }
        return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }
}
