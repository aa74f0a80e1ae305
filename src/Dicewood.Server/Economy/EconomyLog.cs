/*
 * Log messages of the coin code, with event ids 1 to 4, whose bodies the logging source generator
 * writes from the attributes; callers hand over the logger and the values that fill the braces.
 */
namespace Dicewood.Server.Economy;

internal static partial class EconomyLog
{
    [LoggerMessage(1, LogLevel.Warning, "Coin sum clamped to the integer range: {What} of {Subject}")]
    public static partial void Clamped(ILogger logger, string what, string subject);

    [LoggerMessage(2, LogLevel.Information, "Match of room {Room} ({MatchId}) paid by the places {Order}")]
    public static partial void MatchPaid(ILogger logger, string room, string matchId, string order);

    /// <summary>
    /// A warning, unlike a paid match, because the stakes go back and no prize is given.
    /// </summary>
    [LoggerMessage(3, LogLevel.Warning, "Match of room {Room} ({MatchId}): nobody is paid and the stakes are refunded, because {Reason}")]
    public static partial void MatchRefunded(ILogger logger, string room, string matchId, string reason);

    [LoggerMessage(4, LogLevel.Warning, "Match sweep failed")]
    public static partial void SweepFailed(ILogger logger, Exception exception);
}
