/*
 * Declares the backend's log messages as partial methods whose bodies the .NET logging source
 * generator writes from the attributes. Callers pass their own logger, which sets the category.
 * Placeholders are matched to parameters by name, so rename both together, and give a new message
 * an unused event id so that logs can be filtered by it.
 */
namespace Dicewood.Server.Backend;

/// <summary>The backend's log lines. Tickets, tokens, passwords and mail bodies are never among the values.</summary>
internal static partial class BackendLog
{
    /// <summary>
    /// Written at start by BackendStartup; it names where the key came from, not the key.
    /// </summary>
    [LoggerMessage(2, LogLevel.Information, "Rooms token signing key {Source}")]
    public static partial void RoomsKeyLoaded(ILogger logger, string source);

    [LoggerMessage(3, LogLevel.Information, "Login {Kind} for player {PlayerId} (new account: {Created})")]
    public static partial void LoggedIn(ILogger logger, string kind, string playerId, bool created);

    /// <summary>
    /// A registration logs this line and then LoggedIn with Created true.
    /// </summary>
    [LoggerMessage(4, LogLevel.Information, "Registered player {PlayerId}")]
    public static partial void Registered(ILogger logger, string playerId);

    [LoggerMessage(5, LogLevel.Warning, "Refused login {Kind}: {Code}")]
    public static partial void LoginRefused(ILogger logger, string kind, string code);

    [LoggerMessage(6, LogLevel.Information, "Recovery mail {MailId} for player {PlayerId} queued in the outbox")]
    public static partial void RecoveryMailQueued(ILogger logger, string mailId, string playerId);

    [LoggerMessage(7, LogLevel.Information, "Mail {MailId} sent through SMTP")]
    public static partial void MailSent(ILogger logger, string mailId);

    /// <summary>
    /// The exception is not in the template: the generator attaches it to the log entry itself.
    /// </summary>
    [LoggerMessage(8, LogLevel.Error, "Mail {MailId} could not be sent through SMTP; it stays in the outbox")]
    public static partial void MailFailed(ILogger logger, Exception exception, string mailId);

    [LoggerMessage(9, LogLevel.Information, "Rooms token issued for player {PlayerId}, app {AppId}")]
    public static partial void RoomsTokenIssued(ILogger logger, string playerId, string appId);

    [LoggerMessage(10, LogLevel.Information, "Player {PlayerId} linked a social account")]
    public static partial void SocialLinked(ILogger logger, string playerId);

    [LoggerMessage(11, LogLevel.Information, "Player {PlayerId} reset the password")]
    public static partial void PasswordReset(ILogger logger, string playerId);

    [LoggerMessage(12, LogLevel.Warning, "Request refused by the rate limit on {Path}")]
    public static partial void RateLimited(ILogger logger, string path);
}
