/*
 * Checks that identity mails go out by SMTP while a copy stays in the mailbox. One test points the
 * server at an in-process sink and compares what arrives with the mailbox copy; the other points
 * it at a closed port and expects the request to succeed all the same. The relay is set in the
 * options callback of IdentityTestServer, before the server starts.
 */
using System.Net;
using System.Net.Sockets;

namespace Ovenly.Tests.Identity;

/// <summary>With an SMTP relay configured, the mails also go out by SMTP; a dead relay never fails the request.</summary>
public class IdentityMailRelayTests
{
    [Fact]
    public async Task The_verification_mail_is_relayed_by_smtp_as_well_as_kept_in_the_mailbox()
    {
        using var sink = new SmtpSink();
        await using var server = await IdentityTestServer.StartAsync(o =>
        {
            o.SmtpHost = "127.0.0.1";
            o.SmtpPort = sink.Port;
            o.MailFrom = "kitchen@ovenly.test";
        });
        await server.SignUpAndMailVerificationAsync("cook@example.com");

        var (recipients, data) = await sink.Received.WaitAsync(TestContext.Current.CancellationToken);
        Assert.Equal(["cook@example.com"], recipients);
        Assert.Contains("From: kitchen@ovenly.test", data);
        Assert.Contains("Subject: Verify your email for ovenly Gluten Free", data);
        var code = await server.LatestCodeAsync("cook@example.com");
        Assert.Contains(code, data.Replace("=\n", "")); // quoted-printable soft breaks aside
    }

    [Fact]
    public async Task A_relay_that_does_not_answer_leaves_the_mail_in_the_mailbox()
    {
        // Port 0 lets the system pick a free port. The number must be read before Stop, and once
        // the listener is stopped a connection to it should be refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        await using var server = await IdentityTestServer.StartAsync(o =>
        {
            o.SmtpHost = "127.0.0.1";
            o.SmtpPort = port;
        });
        await server.SignUpAsync("cook@example.com");

        await server.OkAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "cook@example.com" });

        Assert.Single(await server.MailsAsync("cook@example.com"));
    }
}
