/*
 * Checks what happens to a recovery mail after the request was answered, once with a mail server
 * that takes it and once with a port where none answers. ServerWithAccount starts the backend with
 * SMTP settings and registers an address. The test then asks for recovery, takes the queued mail's
 * id from the outbox, and waits on RecoveryMail until that mail was handled. Only after that wait
 * does SentAt tell whether the mail went out.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dicewood.Server.Backend;
using Dicewood.Server.Storage;
using Dicewood.Services.Backend;
using Microsoft.Extensions.DependencyInjection;

namespace Dicewood.Server.Tests.Backend;

/// <summary>Recovery mail through SMTP when it is configured; the outbox keeps what could not be sent.</summary>
public sealed class RecoveryMailTests : IDisposable
{
    /// <summary>
    /// Each test case has its own instance and so its own folder; the await using in each test ends
    /// the server before Dispose deletes it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("dicewood-mail-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Just enough of an SMTP server on loopback to take one message.</summary>
    private static async Task<string> ReceiveOneMail(TcpListener listener)
    {
        // Accepts a single connection and serves it to the end, so one listener covers one mail
        // session.
        using var client = await listener.AcceptTcpClientAsync();
        using var stream = client.GetStream();
        using var reader = new StreamReader(stream, Encoding.ASCII);
        await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        await writer.WriteLineAsync("220 test ready");
        var message = new StringBuilder();
        // A null line means the peer closed the connection; the text gathered so far is then
        // returned even without a QUIT.
        while (await reader.ReadLineAsync() is { } line)
        {
            // Only the first word decides: "MAIL FROM:<...>" gives "MAIL", which falls to the
            // default branch and gets "250 ok", as does "RCPT".
            var verb = line.Split(' ')[0].ToUpperInvariant();
            switch (verb)
            {
                case "EHLO" or "HELO": await writer.WriteLineAsync("250 test"); break;
                case "DATA":
                    // After 354 the lines are message text and not commands, up to a line holding
                    // a single dot, so an inner loop reads them.
                    await writer.WriteLineAsync("354 go on");
                    while (await reader.ReadLineAsync() is { } data && data != ".") message.AppendLine(data);
                    await writer.WriteLineAsync("250 queued");
                    break;
                case "QUIT": await writer.WriteLineAsync("221 bye"); return message.ToString();
                default: await writer.WriteLineAsync("250 ok"); break;
            }
        }
        return message.ToString();
    }

    private static async Task<(BackendServer Server, string Email)> ServerWithAccount(string folder, int smtpPort)
    {
        // StartTls is off because the listener in this class speaks plain text only.
        var server = await BackendServer.StartAsync(folder, settings: new Dictionary<string, string?>
        {
            ["Backend:Smtp:Host"] = "127.0.0.1", ["Backend:Smtp:Port"] = $"{smtpPort}", ["Backend:Smtp:UseStartTls"] = "false",
        });
        var email = $"mail{Guid.NewGuid():N}@example.com";
        var player = server.NewPlayer();
        _ = (await player.Call<RegisterResult>((ok, fail) => player.Client.RegisterUser(email, "dice-secret9", null, false, ok, fail))).Ok;
        return (server, email);
    }

    [Fact]
    public async Task A_configured_smtp_server_gets_the_mail_and_the_outbox_marks_it_sent()
    {
        // Port 0 picks a free port. The listener must be started before LocalEndpoint is read,
        // since the real number is known only then.
        using var smtp = new TcpListener(IPAddress.Loopback, 0);
        smtp.Start();
        // Not awaited yet: the listener has to be accepting while the test drives the server. The
        // result is collected near the end.
        var received = ReceiveOneMail(smtp);
        var (server, email) = await ServerWithAccount(_folder, ((IPEndPoint)smtp.LocalEndpoint).Port);
        await using (server)
        {
            var player = server.NewPlayer();
            _ = (await player.Call((ok, fail) => player.Client.SendAccountRecoveryEmail(email, ok, fail))).Ok;
            // Read once for the id to wait on, and again after the wait, because this copy may
            // predate the send.
            var queued = Assert.Single(await server.Services.GetRequiredService<IBackendStore>().GetOutboxAsync(email));
            // The answer came before the send: the mail goes out after it.
            await server.Services.GetRequiredService<RecoveryMail>().WhenHandledAsync(queued.Id).WaitAsync(TimeSpan.FromSeconds(30));
            var mail = Assert.Single(await server.Services.GetRequiredService<IBackendStore>().GetOutboxAsync(email));
            Assert.NotNull(mail.SentAt);
            // The time limit keeps the test from hanging if the session never ends. The received
            // text proves that the mail really left, beyond the outbox mark.
            var sent = await received.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Contains(email, sent);
            Assert.Contains("reset-password?code=", sent);
        }
    }

    [Fact]
    public async Task An_unreachable_smtp_server_leaves_the_mail_unsent_in_the_outbox()
    {
        using var closed = ClosedPort.Reserve();
        var (server, email) = await ServerWithAccount(_folder, closed.Port);
        await using (server)
        {
            var player = server.NewPlayer();
            _ = (await player.Call((ok, fail) => player.Client.SendAccountRecoveryEmail(email, ok, fail))).Ok;
            var queued = Assert.Single(await server.Services.GetRequiredService<IBackendStore>().GetOutboxAsync(email));
            // The wait completes for a failed attempt too, so the null SentAt below is the result
            // of a try and not of looking too early.
            await server.Services.GetRequiredService<RecoveryMail>().WhenHandledAsync(queued.Id).WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Null(Assert.Single(await server.Services.GetRequiredService<IBackendStore>().GetOutboxAsync(email)).SentAt);
        }
    }
}
