/*
 * Creates a password reset code and delivers it by mail. SendAsync stores the code's hash with its
 * expiry, then queues the mail in the outbox, and only then tries SMTP, so a delivery failure
 * loses neither the reset nor the mail. The outbox id ties together the queued, sent and failed
 * log entries.
 */
using Dicewood.Server.Social;
using Dicewood.Server.Storage;
using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Options;
using MimeKit;

namespace Dicewood.Server.Backend;

/// <summary>
/// Account recovery: a single-use reset code, mailed to the account's address. Every mail lands in the
/// outbox table first; when SMTP is configured it is also sent and marked as sent. The log names the mail
/// and the player, never the code.
/// </summary>
public sealed class RecoveryMail(IBackendStore store, TimeProvider clock, IOptions<BackendOptions> options, ILogger<RecoveryMail> logger)
{
    /// <summary>
    /// The account must have an e-mail address; the code below relies on it without checking.
    /// </summary>
    public async Task SendAsync(Account account, string publicBase, CancellationToken ct)
    {
        var settings = options.Value;
        var now = clock.GetUtcNow();
        var code = Secrets.NewToken();
        // Only the hash goes into the reset record, and it is stored before the mail exists, so a
        // delivered code already has its record.
        await store.CreatePasswordResetAsync(Secrets.Hash(code), account.PlayerId, now + settings.PasswordResetLifetime, ct);
        // The cast drops part minutes: a lifetime of 90 seconds is announced as 1 minute.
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
        try
        {
            await SendSmtpAsync(settings.Smtp, to, subject, body, ct);
            await store.MarkOutboxMailSentAsync(id, clock.GetUtcNow(), ct);
            BackendLog.MailSent(logger, id);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // A failed delivery is logged and not passed to the caller; the outbox row remains.
            // Cancellation does propagate.
            BackendLog.MailFailed(logger, ex, id);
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
        // With StartTls the connection fails if the server does not offer it; Auto lets MailKit
        // choose.
        await client.ConnectAsync(smtp.Host!, smtp.Port, smtp.UseStartTls ? SecureSocketOptions.StartTls : SecureSocketOptions.Auto, ct);
        // Without a user name the mail is sent unauthenticated.
        if (!string.IsNullOrEmpty(smtp.User)) await client.AuthenticateAsync(smtp.User, smtp.Password ?? "", ct);
        await client.SendAsync(message, ct);
        await client.DisconnectAsync(true, ct);
    }
}
