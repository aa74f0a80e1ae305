using System.Data.Common;
using Dicewood.Services.Backend;

namespace Dicewood.Server.Storage;

/// <summary>
/// Leaderboard scores and achievement progress. They are written only inside a match operation's
/// transaction, from the record the server keeps (<see cref="Standings.WriteAsync"/>), never from a
/// client's claim; the reads below serve the lists.
/// </summary>
public sealed partial class SqlStore
{
    /// <summary>The top <paramref name="count"/> rows of a board and the caller's own row.</summary>
    public async Task<LeaderboardResponse> LeaderboardAsync(string boardId, int count, string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var rows = await Sql.QueryAsync(c, null,
            "SELECT s.player_id, s.score, COALESCE(u.data_value, a.display_name, s.player_id) FROM leaderboard_scores s " +
            "LEFT JOIN user_data u ON u.player_id = s.player_id AND u.data_key = 'PlayerName' " +
            "LEFT JOIN accounts a ON a.player_id = s.player_id " +
            "WHERE s.board_id = @b ORDER BY s.score DESC, s.reached_at ASC, s.player_id ASC LIMIT @n",
            r => (Id: r.GetString(0), Score: r.GetInt64(1), Name: r.GetString(2)), ct, ("@b", boardId), ("@n", (long)count));
        var entries = new List<LeaderboardEntry>(rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            // Equal scores share the rank of the first of them (1, 2, 2, 4).
            int rank = i > 0 && rows[i].Score == rows[i - 1].Score ? entries[i - 1].Rank : i + 1;
            entries.Add(new LeaderboardEntry(rank, rows[i].Id, rows[i].Name, rows[i].Score));
        }
        var own = entries.FirstOrDefault(e => e.PlayerId == playerId) ?? await OwnRowAsync(c, boardId, playerId, ct);
        return new LeaderboardResponse(boardId, entries, own);
    }

    private static async Task<LeaderboardEntry?> OwnRowAsync(DbConnection c, string boardId, string playerId, CancellationToken ct)
    {
        var rows = await Sql.QueryAsync(c, null,
            "SELECT s.score, COALESCE(u.data_value, s.player_id) FROM leaderboard_scores s " +
            "LEFT JOIN user_data u ON u.player_id = s.player_id AND u.data_key = 'PlayerName' WHERE s.board_id = @b AND s.player_id = @p",
            r => (Score: r.GetInt64(0), Name: r.GetString(1)), ct, ("@b", boardId), ("@p", playerId));
        if (rows.Count == 0) return null;
        var above = Convert.ToInt64(await Sql.ScalarAsync(c, null, "SELECT COUNT(*) FROM leaderboard_scores WHERE board_id = @b AND score > @s", ct,
            ("@b", boardId), ("@s", rows[0].Score)), System.Globalization.CultureInfo.InvariantCulture);
        return new LeaderboardEntry((int)above + 1, playerId, rows[0].Name, rows[0].Score);
    }

    /// <summary>Every achievement with the player's progress (none reached yet reads 0).</summary>
    public async Task<AchievementsResponse> AchievementsAsync(string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var rows = await Sql.QueryAsync(c, null, "SELECT achievement_id, stat_value, unlocked_at FROM achievement_progress WHERE player_id = @p",
            r => (Id: r.GetString(0), Value: r.GetInt64(1), Unlocked: !r.IsDBNull(2)), ct, ("@p", playerId));
        var byId = rows.ToDictionary(r => r.Id, StringComparer.Ordinal);
        return new AchievementsResponse(AchievementIds.All.Select(a =>
        {
            var (value, unlocked) = byId.TryGetValue(a.Id, out var row) ? (row.Value, row.Unlocked) : (0L, false);
            return new AchievementState(a.Id, value, a.Target, Standings.Progress(value, a.Target), unlocked);
        }).ToList());
    }
}

/// <summary>Keeps a player's leaderboard scores and achievement progress in step with the record a match operation wrote.</summary>
internal static class Standings
{
    public static long Stat(PlayerStat stat, Balance b) => stat switch
    {
        PlayerStat.GamesWon => b.TwoPlayerWins + b.FourPlayerWins,
        PlayerStat.TotalEarnings => b.TotalEarnings,
        PlayerStat.GamesPlayed => b.GamesPlayed,
        PlayerStat.FourPlayerWins => b.FourPlayerWins,
        _ => 0,
    };

    /// <summary>The share of the target reached, in percent, at most 100.</summary>
    public static double Progress(long value, long target) => target <= 0 ? 100 : Math.Min(100, Math.Max(0, value) * 100.0 / target);

    public static async Task WriteAsync(DbConnection c, DbTransaction tx, string playerId, Balance balance, long now, CancellationToken ct)
    {
        foreach (var board in LeaderboardIds.All)
            // A score keeps the time it was first reached, so of equal scores the earlier stands first.
            await Sql.ExecuteAsync(c, tx,
                "INSERT INTO leaderboard_scores (board_id, player_id, score, reached_at) VALUES (@b, @p, @s, @t) " +
                "ON CONFLICT (board_id, player_id) DO UPDATE SET score = excluded.score, " +
                "reached_at = CASE WHEN leaderboard_scores.score = excluded.score THEN leaderboard_scores.reached_at ELSE excluded.reached_at END",
                ct, ("@b", board), ("@p", playerId), ("@s", Stat(AchievementIds.StatOf(board), balance)), ("@t", now));
        foreach (var achievement in AchievementIds.All)
        {
            var value = Stat(achievement.Stat, balance);
            await Sql.ExecuteAsync(c, tx,
                "INSERT INTO achievement_progress (achievement_id, player_id, stat_value, unlocked_at) VALUES (@a, @p, @v, @u) " +
                "ON CONFLICT (player_id, achievement_id) DO UPDATE SET stat_value = excluded.stat_value, " +
                "unlocked_at = COALESCE(achievement_progress.unlocked_at, excluded.unlocked_at)",
                ct, ("@a", achievement.Id), ("@p", playerId), ("@v", value), ("@u", value >= achievement.Target ? (object)now : null));
        }
    }
}
