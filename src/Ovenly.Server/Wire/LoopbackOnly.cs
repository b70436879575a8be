using System.Net;

namespace Ovenly.Server.Wire;

/// <summary>
/// Pages only a program on this machine may open (the mailbox, the editors' page): to a caller from anywhere
/// else they do not exist, a 404 with no body.
/// </summary>
public static class LoopbackOnly
{
    /// <summary>Runs <paramref name="page"/> when the caller came from loopback; answers 404 otherwise.</summary>
    public static Task Serve(HttpContext context, Func<Task> page)
    {
        var remote = context.Connection.RemoteIpAddress;
        if (remote is null || !IPAddress.IsLoopback(remote))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        return page();
    }
}
