namespace Dicewood.Services.Backend;

/// <summary>The leaderboards the backend keeps, by id: each ranks a statistic of the players' records.</summary>
public static class LeaderboardIds
{
    public const string GamesWon = "games_won";
    public const string TotalEarnings = "total_earnings";

    public static readonly IReadOnlyList<string> All = [GamesWon, TotalEarnings];
}

/// <summary>What a leaderboard or an achievement counts, read from the record the server keeps.</summary>
public enum PlayerStat
{
    GamesWon,
    TotalEarnings,
    GamesPlayed,
    FourPlayerWins,
}

/// <summary>An achievement: unlocked once its statistic reaches the target; its progress is the share reached, in percent.</summary>
public sealed record AchievementDefinition(string Id, PlayerStat Stat, long Target);

public static class AchievementIds
{
    public static readonly IReadOnlyList<AchievementDefinition> All =
    [
        new("first_win", PlayerStat.GamesWon, 1),
        new("ten_wins", PlayerStat.GamesWon, 10),
        new("fifty_games", PlayerStat.GamesPlayed, 50),
        new("four_player_win", PlayerStat.FourPlayerWins, 1),
        new("big_earner", PlayerStat.TotalEarnings, 10_000),
    ];

    public static PlayerStat StatOf(string leaderboardId) => leaderboardId switch
    {
        LeaderboardIds.TotalEarnings => PlayerStat.TotalEarnings,
        _ => PlayerStat.GamesWon,
    };
}

/// <summary>One row of a leaderboard. Equal scores share a rank; among them the one reached first stands first.</summary>
public sealed record LeaderboardEntry(int Rank, string PlayerId, string Name, long Score);

/// <summary>The top of a leaderboard and the caller's own row (null while the caller has no score on it).</summary>
public sealed record LeaderboardResponse(string BoardId, IReadOnlyList<LeaderboardEntry> Entries, LeaderboardEntry? Own);

public sealed record AchievementState(string Id, long Value, long Target, double Progress, bool Unlocked);

public sealed record AchievementsResponse(IReadOnlyList<AchievementState> Items);

/// <summary>Leaderboards and achievements as the backend keeps them from match results; callbacks arrive on the game's main thread.</summary>
public interface IGameServicesClient
{
    void GetLeaderboard(string boardId, int count, Action<LeaderboardResponse> onSuccess, Action<BackendError> onError);

    void GetAchievements(Action<AchievementsResponse> onSuccess, Action<BackendError> onError);
}
