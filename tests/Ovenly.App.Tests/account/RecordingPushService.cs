using Ovenly.Account;
using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Tests.Account;

/// <summary>
/// The hosted push service as the app sees it, driven by the test: it hands over tokens and messages when told to
/// (on the loop, as the real client does), and notes each subscription with the loop time it was asked at.
/// </summary>
internal sealed class RecordingPushService(Func<MainLoop> loopOf) : IPushService
{
    private MainLoop loop => loopOf();

    public DependencyStatus Status { get; set; } = DependencyStatus.Available;

    public List<(string Topic, double Time)> Subscriptions { get; } = [];

    public int TokenHandlers => TokenReceived?.GetInvocationList().Length ?? 0;

    public int MessageHandlers => MessageReceived?.GetInvocationList().Length ?? 0;

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    public Task<DependencyStatus> CheckAvailabilityAsync(CancellationToken ct = default) => Task.FromResult(Status);

    public Task SubscribeAsync(string topic)
    {
        Subscriptions.Add((topic, loop.Time));
        return Task.CompletedTask;
    }

    public void HandOverToken(string token) => loop.RunInside(() => TokenReceived?.Invoke(this, new TokenReceivedEventArgs(token)));

    public void Deliver(PushMessage message) => loop.RunInside(() => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(message)));
}
