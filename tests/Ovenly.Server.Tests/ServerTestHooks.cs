using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ovenly.Tests;

/// <summary>
/// What tests add to a reference server through its services (the <c>services</c> argument of
/// <c>OvenlyServer.StartAsync</c> and <c>Build</c>): a clock they move by hand, a sink that records the log, a
/// look at every request before the server handles it.
/// </summary>
public static class ServerTestHooks
{
    /// <summary>Every feature of the server reads <paramref name="clock"/> instead of the system's.</summary>
    public static IServiceCollection UseClock(this IServiceCollection services, TimeProvider clock) =>
        services.AddSingleton(clock);

    /// <summary>The server's log goes to <paramref name="sink"/> as well.</summary>
    public static IServiceCollection AddLogSink(this IServiceCollection services, ILoggerProvider sink) =>
        services.AddSingleton(sink);

    /// <summary>
    /// <paramref name="observe"/> sees every request first, before any of the server's own middleware (tests count
    /// what reached the server, or set the caller's address). It runs on the server's threads: thread-safe and quick.
    /// </summary>
    public static IServiceCollection ObserveRequests(this IServiceCollection services, Action<HttpContext> observe) =>
        services.AddSingleton<IStartupFilter>(new RequestObserver(observe));

    private sealed class RequestObserver(Action<HttpContext> observe) : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use((context, then) =>
            {
                observe(context);
                return then(context);
            });
            next(app);
        };
    }
}
