using Ovenly.Account;

namespace Ovenly.Tests.Account;

/// <summary>
/// The real identity client, with a count of the operations asked for and of those not finished yet. The count is
/// a <see cref="Tally"/> the clients of an app and of the worlds its restarts build can share.
/// </summary>
public sealed class CountingIdentity(IIdentityService inner, CountingIdentity.Tally tally) : IIdentityService
{
    /// <summary>The operations asked for, those not finished yet, and the hold on profile updates.</summary>
    public sealed class Tally
    {
        public Dictionary<string, int> Calls { get; } = [];
        public int Running { get; set; }
        public TaskCompletionSource? HoldProfileUpdates { get; set; }
    }

    public CountingIdentity(IIdentityService inner) : this(inner, new Tally())
    {
    }

    public int Running => tally.Running;

    public int Calls(string operation) => tally.Calls.GetValueOrDefault(operation);

    public string Name => inner.Name;

    public IdentityUser? CurrentUser => inner.CurrentUser;

    public event Action<IIdentityService>? StateChanged
    {
        add => _handlers += value;
        remove => _handlers -= value;
    }

    private Action<IIdentityService>? _handlers;

    public void Attach() => inner.StateChanged += _ => _handlers?.Invoke(this);

    public Task<DependencyStatus> CheckAvailabilityAsync(CancellationToken ct = default) => inner.CheckAvailabilityAsync(ct);

    public Task<IdentityResult> CreateUserWithEmailAndPasswordAsync(string email, string password, CancellationToken ct = default) =>
        Count("signUp", () => inner.CreateUserWithEmailAndPasswordAsync(email, password, ct));

    public Task<IdentityResult> SignInWithEmailAndPasswordAsync(string email, string password, CancellationToken ct = default) =>
        Count("signIn", () => inner.SignInWithEmailAndPasswordAsync(email, password, ct));

    public Task<IdentityResult> SendEmailVerificationAsync(CancellationToken ct = default) => Count("sendVerification", () => inner.SendEmailVerificationAsync(ct));

    public Task<IdentityResult> ReloadAsync(CancellationToken ct = default) => Count("reload", () => inner.ReloadAsync(ct));

    public Task<IdentityResult> ReauthenticateAsync(string email, string password, CancellationToken ct = default) =>
        Count("reauthenticate", () => inner.ReauthenticateAsync(email, password, ct));

    /// <summary>When set, profile updates wait for it before they are sent: a slow network made exact.</summary>
    public TaskCompletionSource? HoldProfileUpdates
    {
        get => tally.HoldProfileUpdates;
        set => tally.HoldProfileUpdates = value;
    }

    public Task<IdentityResult> UpdateUserProfileAsync(string displayName, CancellationToken ct = default) => Count("profile", async () =>
    {
        if (HoldProfileUpdates is { } hold) await hold.Task.WaitAsync(ct);
        return await inner.UpdateUserProfileAsync(displayName, ct);
    });

    public Task<IdentityResult> DeleteAsync(CancellationToken ct = default) => Count("delete", () => inner.DeleteAsync(ct));

    public Task<IdentityResult> SendPasswordResetEmailAsync(string email, CancellationToken ct = default) => Count("reset", () => inner.SendPasswordResetEmailAsync(email, ct));

    private async Task<IdentityResult> Count(string operation, Func<Task<IdentityResult>> call)
    {
        tally.Calls[operation] = Calls(operation) + 1;
        tally.Running++;
        try { return await call(); }
        finally { tally.Running--; }
    }
}
