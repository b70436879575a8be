using Ovenly.Account;

namespace Ovenly.Platform;

/// <summary>
/// The hosted push-messaging service as the app relies on it. Registering a handler starts the service: it hands
/// over the registration token (<see cref="TokenReceived"/>, at every start and on every change) and then every
/// message that arrives (<see cref="MessageReceived"/>). Both are raised on the main loop. Removing the last handler
/// stops it.
/// </summary>
public interface IPushService
{
    /// <summary>Whether the service can be used in this run; completes on the main loop.</summary>
    Task<DependencyStatus> CheckAvailabilityAsync(CancellationToken ct = default);

    /// <summary>Raised on the main loop with the registration token.</summary>
    event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    /// <summary>Raised on the main loop with every message received.</summary>
    event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    /// <summary>Subscribes this registration to <paramref name="topic"/>. Failures are logged, never thrown.</summary>
    Task SubscribeAsync(string topic);
}
