/*
 * Checks the limits on failed sign-ins, counted per address and per client, by driving
 * signInWithPassword over HTTP with small limits. Where both limits are set, they usually lie far
 * apart, so that only the one under test can be reached. The clock stands still unless a test
 * moves it, so a lock that ends without that was lifted by something other than the window.
 * ErrorAsync also requires HTTP 400, so a refusal with another status fails the test.
 */
using Ovenly.Tests.Storage;
using System.Net;

namespace Ovenly.Tests.Identity;

/// <summary>Failed sign-ins are limited per address and per client; right passwords are never held against anyone.</summary>
public class SignInRateLimitTests
{
    /// <summary>
    /// The server may append " : " and an explanation to this message, so the tests compare it as a
    /// prefix.
    /// </summary>
    private const string TooMany = "TOO_MANY_ATTEMPTS_TRY_LATER";

    [Theory, ClassData(typeof(BothStores))]
    public async Task An_address_with_too_many_failures_is_refused_even_with_the_right_password_until_the_window_passes(StoreKind store)
    {
        await using var server = await IdentityTestServer.StartAsync(store, o =>
        {
            o.IdentitySignInFailuresPerAddress = 3;
            o.IdentitySignInFailuresPerClient = 100;
            o.IdentitySignInFailureWindow = TimeSpan.FromMinutes(15);
        });
        await server.SignUpAsync("cook@example.com");
        await server.SignUpAsync("baker@example.com");
        // The third failure reaches the limit but is still answered as a wrong password; the
        // refusal starts with the fourth attempt.
        for (var i = 0; i < 3; i++)
            Assert.Equal("INVALID_PASSWORD", await server.ErrorAsync("signInWithPassword", new { email = "cook@example.com", password = "guess" + i }));

        // The address is written in another case and the password is right, yet the lock holds, so
        // failures are counted regardless of case.
        var locked = await server.ErrorAsync("signInWithPassword", new { email = "Cook@Example.com", password = "secret1" });
        Assert.StartsWith(TooMany + " : ", locked);
        Assert.Equal(HttpStatusCode.OK, (await server.SignInAsync("baker@example.com", "secret1")).Status);

        // All failures happened at the same clock time, so moving by exactly the window of 15
        // minutes puts every one of them outside it.
        server.Clock.Advance(TimeSpan.FromMinutes(15));
        Assert.Equal(HttpStatusCode.OK, (await server.SignInAsync("cook@example.com", "secret1")).Status);
    }

    [Theory, ClassData(typeof(BothStores))]
    public async Task A_client_with_too_many_failures_across_addresses_is_refused(StoreKind store)
    {
        await using var server = await IdentityTestServer.StartAsync(store, o =>
        {
            o.IdentitySignInFailuresPerAddress = 100;
            o.IdentitySignInFailuresPerClient = 3;
        },
        // A client told apart from others: one that reaches the server from the network.
        services: s => s.ObserveRequests(context => context.Connection.RemoteIpAddress = IPAddress.Parse("203.0.113.7")));
        await server.SignUpAsync("cook@example.com");
        Assert.Equal("INVALID_PASSWORD", await server.ErrorAsync("signInWithPassword", new { email = "cook@example.com", password = "guess-1" }));
        // Attempts on addresses without an account count against the client too: one wrong
        // password and two unknown addresses make the three failures allowed.
        Assert.Equal("EMAIL_NOT_FOUND", await server.ErrorAsync("signInWithPassword", new { email = "a@example.com", password = "guess-2" }));
        Assert.Equal("EMAIL_NOT_FOUND", await server.ErrorAsync("signInWithPassword", new { email = "b@example.com", password = "guess-3" }));

        // This address has one failure out of the 100 it may have, so the refusal can only come
        // from the client's count.
        Assert.StartsWith(TooMany, await server.ErrorAsync("signInWithPassword", new { email = "cook@example.com", password = "secret1" }));
    }

    [Theory, ClassData(typeof(BothStores))]
    public async Task A_storm_of_wrong_passwords_from_loopback_locks_only_its_address_not_every_user_of_the_machine(StoreKind store)
    {
        // Every program on the machine reaches the embedded server from loopback: clients are not told apart there.
        await using var server = await IdentityTestServer.StartAsync(store, o =>
        {
            // The client limit is deliberately the lower one. If it applied to loopback, the eight
            // failures below would also shut out the baker.
            o.IdentitySignInFailuresPerAddress = 5;
            o.IdentitySignInFailuresPerClient = 3;
        });
        await server.SignUpAsync("cook@example.com");
        await server.SignUpAsync("baker@example.com");
        // Eight attempts go past the limit of five for the address. The messages are not compared
        // here, since they change once the lock sets in.
        for (var i = 0; i < 8; i++)
            await server.ErrorAsync("signInWithPassword", new { email = "cook@example.com", password = "guess" + i });

        Assert.StartsWith(TooMany, await server.ErrorAsync("signInWithPassword", new { email = "cook@example.com", password = "secret1" }));
        Assert.Equal(HttpStatusCode.OK, (await server.SignInAsync("baker@example.com", "secret1")).Status);
    }

    [Theory, ClassData(typeof(BothStores))]
    public async Task Parallel_wrong_passwords_get_no_more_than_the_limit_checked(StoreKind store)
    {
        await using var server = await IdentityTestServer.StartAsync(store, o =>
        {
            o.IdentitySignInFailuresPerAddress = 10;
            o.IdentitySignInFailuresPerClient = 1000;
        });
        await server.SignUpAsync("cook@example.com");

        // All 200 attempts are started without waiting for one another. If a failure were counted
        // only after its password was checked, with no guard between, more than ten guesses could
        // slip through.
        var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
            server.ErrorAsync("signInWithPassword", new { email = "cook@example.com", password = "guess-" + i })));

        // Exactly ten guesses are checked and the other 190 are refused unchecked, which accounts
        // for all 200.
        Assert.Equal(10, answers.Count(a => a == "INVALID_PASSWORD"));
        Assert.Equal(190, answers.Count(a => a.StartsWith(TooMany, StringComparison.Ordinal)));
    }

    [Theory, ClassData(typeof(BothStores))]
    public async Task Repeated_right_sign_ins_never_lock_and_a_success_forgets_earlier_failures(StoreKind store)
    {
        // The app signs in again every few seconds while it waits for a verification.
        await using var server = await IdentityTestServer.StartAsync(store, o =>
        {
            o.IdentitySignInFailuresPerAddress = 3;
            o.IdentitySignInFailuresPerClient = 100;
        });
        await server.SignUpAsync("cook@example.com");
        // Each round fails twice, one short of the limit of three. If the successes did not clear
        // the count, the first failure of the second round would be the third, and the next
        // attempt would be refused.
        for (var round = 0; round < 4; round++)
        {
            for (var i = 0; i < 2; i++)
                Assert.Equal("INVALID_PASSWORD", await server.ErrorAsync("signInWithPassword", new { email = "cook@example.com", password = "nope-" + i }));
            for (var i = 0; i < 3; i++)
                Assert.Equal(HttpStatusCode.OK, (await server.SignInAsync("cook@example.com", "secret1")).Status);
        }
    }

    [Theory, ClassData(typeof(BothStores))]
    public async Task A_password_reset_lifts_the_lock_on_the_address(StoreKind store)
    {
        await using var server = await IdentityTestServer.StartAsync(store, o => o.IdentitySignInFailuresPerAddress = 2);
        await server.SignUpAsync("cook@example.com");
        for (var i = 0; i < 2; i++)
            await server.ErrorAsync("signInWithPassword", new { email = "cook@example.com", password = "nope-" + i });
        Assert.StartsWith(TooMany, await server.ErrorAsync("signInWithPassword", new { email = "cook@example.com", password = "secret1" }));

        // The lock stops sign-ins only: a reset can still be requested and completed while the
        // address is locked.
        await server.OkAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "cook@example.com" });
        await server.OkAsync("resetPassword", new { oobCode = await server.LatestCodeAsync("cook@example.com"), newPassword = "brand-new" });

        // The clock has not moved since the lock, so it is the reset that lifted it and not the
        // passing of the window.
        Assert.Equal(HttpStatusCode.OK, (await server.SignInAsync("cook@example.com", "brand-new")).Status);
    }
}
