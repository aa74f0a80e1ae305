using System.Collections.Concurrent;
using System.Threading.Channels;
using Dicewood.Server.Social;
using Dicewood.Server.Storage;
using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Options;
using MimeKit;

namespace Dicewood.Server.Backend;

/// <summary>
/// Account recovery: a single-use reset code, mailed to the account's address. Every mail lands in the
/// outbox table first; when SMTP is configured it is also sent, after the request has been answered, and
/// marked as sent. Sending after the answer keeps the answer's time the same for addresses with and without
/// an account (the send alone can take seconds). The log names the mail and the player, never the code.
/// </summary>
public sealed class RecoveryMail(IBackendStore store, TimeProvider clock, IOptions<BackendOptions> options, ILogger<RecoveryMail> logger)
    : BackgroundService
{
    private sealed record Outgoing(string Id, string To, string Subject, string Body);

    private readonly Channel<Outgoing> _outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _waiting = new(StringComparer.Ordinal);

    public async Task SendAsync(Account account, string publicBase, CancellationToken ct)
    {
        var settings = options.Value;
        var now = clock.GetUtcNow();
        var code = Secrets.NewToken();
        await store.CreatePasswordResetAsync(Secrets.Hash(code), account.PlayerId, now + settings.PasswordResetLifetime, ct);
        var minutes = (int)settings.PasswordResetLifetime.TotalMinutes;
        var body = $"""
            Hello,

            someone asked to reset the password of the Dicewood account for this address.
            Your reset code, valid for {minutes} minutes and for one use:

            {code}

            Open {publicBase}/backend/account/reset-password?code={Uri.EscapeDataString(code)} to choose a new password.

            If you did not ask for this, ignore this mail; your password stays as it is.
            """;
        const string subject = "Reset your Dicewood password";
        var to = account.Email!;
        var id = await store.AddOutboxMailAsync(to, subject, body, now, ct);
        BackendLog.RecoveryMailQueued(logger, id, account.PlayerId);
        if (string.IsNullOrWhiteSpace(settings.Smtp.Host)) return;
        _waiting[id] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _outgoing.Writer.TryWrite(new Outgoing(id, to, subject, body));
    }

    /// <summary>Completes once the outbox mail's send was tried (the outbox says whether it went); at once for a mail not waiting.</summary>
    public Task WhenHandledAsync(string mailId) => _waiting.TryGetValue(mailId, out var waiting) ? waiting.Task : Task.CompletedTask;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // A mail not sent when the server stops stays unsent in the outbox, where the operator sees it.
        await foreach (var mail in _outgoing.Reader.ReadAllAsync(stoppingToken))
        {
            try
            {
                await SendSmtpAsync(options.Value.Smtp, mail.To, mail.Subject, mail.Body, stoppingToken);
                await store.MarkOutboxMailSentAsync(mail.Id, clock.GetUtcNow(), stoppingToken);
                BackendLog.MailSent(logger, mail.Id);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                BackendLog.MailFailed(logger, ex, mail.Id);
            }
            finally
            {
                if (_waiting.TryRemove(mail.Id, out var waiting)) waiting.TrySetResult();
            }
        }
    }

    private static async Task SendSmtpAsync(SmtpOptions smtp, string to, string subject, string body, CancellationToken ct)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(smtp.From));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = body };
        using var client = new SmtpClient { Timeout = 15_000 };
        await client.ConnectAsync(smtp.Host!, smtp.Port, smtp.UseStartTls ? SecureSocketOptions.StartTls : SecureSocketOptions.Auto, ct);
        if (!string.IsNullOrEmpty(smtp.User)) await client.AuthenticateAsync(smtp.User, smtp.Password ?? "", ct);
        await client.SendAsync(message, ct);
        await client.DisconnectAsync(true, ct);
    }
}
