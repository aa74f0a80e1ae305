using System.Data.Common;
using System.Globalization;

namespace Dicewood.Server.Storage;

/// <summary>The coin operations' storage: each in one transaction, with its idempotency key in the same one.</summary>
public sealed partial class SqlStore
{
    public const int MaxOperationKeyLength = 100;

    /// <summary>
    /// Runs one coin operation: locks (the match first, then its players in id order, or the one player), looks up
    /// the key, and either replays the stored answer or runs <paramref name="decide"/> and stores its answer with
    /// its writes. A refusal is stored too, so a retry is answered the same; its writes are dropped.
    /// </summary>
    public Task<(EconomyRunOutcome Outcome, EconomyDecision? Decision, string[] Changed)> RunEconomyAsync(EconomyOperation op,
        Func<EconomyLedger, CancellationToken, Task<EconomyDecision>> decide, DateTimeOffset now, CancellationToken ct = default) =>
        InTransactionAsync<(EconomyRunOutcome, EconomyDecision?, string[])>(async (c, tx, ct) =>
        {
            MatchRow? match = null;
            if (op.MatchId is { } matchId)
            {
                if (op.Seed is { } seed) await SeedMatchAsync(c, tx, seed, now, ct);
                match = await LockMatchAsync(c, tx, matchId, ct);
                var players = (match?.Players.Select(p => p.PlayerId) ?? []).Append(op.PlayerId).Distinct().Order(StringComparer.Ordinal);
                foreach (var player in players) await LockAccountAsync(c, tx, player, ct);
            }
            else
            {
                await LockAccountAsync(c, tx, op.PlayerId, ct);
            }
            // The account, the key's earlier answer if any, and the player's economy keys with the record's last
            // change, in one look and one row: the aggregate runs over the record inside the engine.
            var rows = await Sql.QueryAsync(c, tx, LookSql,
                r => (Account: !r.IsDBNull(0), Op: r.IsDBNull(1) ? null : new (string Kind, string Print, long Status, string Body)?((r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4))),
                    Values: ReadEconomyKeys(r, 5), At: r.IsDBNull(5 + LookKeys.Length) ? 0 : r.GetInt64(5 + LookKeys.Length)),
                ct, ("@p", op.PlayerId), ("@k", op.Key));
            if (!rows[0].Account) return (EconomyRunOutcome.PlayerNotFound, null, []);
            if (rows[0].Op is { } first)
            {
                return first.Kind == op.Kind && first.Print == op.Fingerprint
                    ? (EconomyRunOutcome.Replayed, new EconomyDecision((int)first.Status, first.Body), [])
                    : (EconomyRunOutcome.KeyReused, null, []);
            }
            var ledger = new EconomyLedger(c, tx, now, match);
            ledger.Seed(op.PlayerId, rows[0].Values, rows[0].At);
            var decision = await decide(ledger, ct);
            (string, object?)[] keyArgs = [("@op_p", op.PlayerId), ("@op_k", op.Key), ("@op_kind", op.Kind), ("@op_f", op.Fingerprint),
                ("@op_s", (long)decision.Status), ("@op_b", decision.Body), ("@op_t", Sql.Ms(now))];
            const string keep = "INSERT INTO economy_ops (player_id, op_key, op_kind, fingerprint, status, body, created_at) VALUES (@op_p, @op_k, @op_kind, @op_f, @op_s, @op_b, @op_t)";
            if (decision.Applied) await ledger.FlushAsync(ct, keep, keyArgs);
            else await Sql.ExecuteAsync(c, tx, keep, ct, keyArgs);
            return (EconomyRunOutcome.Ran, decision, decision.Applied ? ledger.Changed.ToArray() : []);
        }, ct);

    /// <summary>Settles or refunds an expired match outside any player's call (the sweep). Returns the players changed.</summary>
    public Task<(bool Ran, T Result, string[] Changed)> RunMatchSweepAsync<T>(string matchId, Func<EconomyLedger, CancellationToken, Task<T>> settle,
        DateTimeOffset now, CancellationToken ct = default) =>
        InTransactionAsync<(bool, T, string[])>(async (c, tx, ct) =>
        {
            var match = await LockMatchAsync(c, tx, matchId, ct);
            if (match is null || match.Settlement != 0) return (false, default!, []);
            foreach (var player in match.Players.Select(p => p.PlayerId).Order(StringComparer.Ordinal)) await LockAccountAsync(c, tx, player, ct);
            var ledger = new EconomyLedger(c, tx, now, match);
            var result = await settle(ledger, ct);
            await ledger.FlushAsync(ct);
            return (true, result, ledger.Changed.ToArray());
        }, ct);

    private static readonly string[] LookKeys = [.. Balance.Keys.Order(StringComparer.Ordinal)];

    // Aggregates over a left join: one row even without a key row or record; PostgreSQL wants every column aggregated.
    private static readonly string LookSql =
        "SELECT MAX(a.player_id), MAX(o.op_kind), MAX(o.fingerprint), MAX(o.status), MAX(o.body), "
        + string.Join(", ", LookKeys.Select(k => $"MAX(CASE WHEN u.data_key = '{k}' THEN u.data_value END)"))
        + """
        , MAX(u.updated_at) FROM accounts a
        LEFT JOIN economy_ops o ON o.player_id = a.player_id AND o.op_key = @k
        LEFT JOIN user_data u ON u.player_id = a.player_id
        WHERE a.player_id = @p
        """;

    private static Dictionary<string, string> ReadEconomyKeys(DbDataReader r, int first)
    {
        var values = new Dictionary<string, string>(LookKeys.Length, StringComparer.Ordinal);
        for (var i = 0; i < LookKeys.Length; i++)
            if (!r.IsDBNull(first + i)) values[LookKeys[i]] = r.GetString(first + i);
        return values;
    }

    private static async Task SeedMatchAsync(DbConnection c, DbTransaction tx, MatchSeed seed, DateTimeOffset now, CancellationToken ct)
    {
        var made = await Sql.ExecuteAsync(c, tx,
            "INSERT INTO matches (match_id, room_name, stake, seats, game_type, created_at, seen_at, settlement) VALUES (@m, @r, @s, @n, @g, @t, @t, 0) ON CONFLICT (match_id) DO NOTHING",
            ct, ("@m", seed.MatchId), ("@r", seed.RoomName), ("@s", (long)seed.Stake), ("@n", (long)seed.Seats), ("@g", (long)seed.GameType), ("@t", Sql.Ms(now)));
        if (made == 0) return;
        // The humans who sat in the room when the first stake came: the only ones the match settles for.
        foreach (var player in seed.Roster)
            await Sql.ExecuteAsync(c, tx, "INSERT INTO match_players (match_id, player_id, staked) VALUES (@m, @p, 0) ON CONFLICT DO NOTHING", ct,
                ("@m", seed.MatchId), ("@p", player));
    }

    private async Task<MatchRow?> LockMatchAsync(DbConnection c, DbTransaction tx, string matchId, CancellationToken ct)
    {
        var lockSql = _dialect.LockAccountSql is null ? "" : " FOR UPDATE";
        var rows = await Sql.QueryAsync(c, tx, "SELECT room_name, stake, seats, game_type, settlement FROM matches WHERE match_id = @m" + lockSql,
            r => (Room: r.GetString(0), Stake: r.GetInt64(1), Seats: r.GetInt64(2), Type: r.GetInt64(3), Settlement: r.GetInt64(4)), ct, ("@m", matchId));
        if (rows.Count == 0) return null;
        var players = await Sql.QueryAsync(c, tx, "SELECT player_id, staked, report FROM match_players WHERE match_id = @m ORDER BY player_id",
            r => new MatchSeat(r.GetString(0), r.GetInt64(1) == 1, r.NullableString(2)), ct, ("@m", matchId));
        var m = rows[0];
        return new MatchRow(matchId, m.Room, (int)m.Stake, (int)m.Seats, (int)m.Type, (int)m.Settlement, players);
    }

    /// <summary>The latest match of a room that the player sat in, settled or not.</summary>
    public async Task<string?> FindMatchOfAsync(string roomName, string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await Sql.ScalarAsync(c, null,
            """
            SELECT m.match_id FROM matches m JOIN match_players p ON p.match_id = m.match_id
            WHERE m.room_name = @r AND p.player_id = @p ORDER BY m.created_at DESC, m.match_id LIMIT 1
            """, ct, ("@r", roomName), ("@p", playerId)) as string;
    }

    public async Task<List<(string MatchId, DateTimeOffset SeenAt)>> UnsettledMatchesAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await Sql.QueryAsync(c, null, "SELECT match_id, seen_at FROM matches WHERE settlement = 0 ORDER BY seen_at",
            r => (r.GetString(0), r.Time(1)), ct);
    }

    /// <summary>Marks matches whose rooms this server still holds, so no server refunds them meanwhile.</summary>
    public Task TouchMatchesAsync(IReadOnlyList<string> matchIds, DateTimeOffset now, CancellationToken ct = default) =>
        matchIds.Count == 0 ? Task.CompletedTask : InTransactionAsync(async (c, tx, ct) =>
        {
            foreach (var id in matchIds)
                await Sql.ExecuteAsync(c, tx, "UPDATE matches SET seen_at = @t WHERE match_id = @m AND settlement = 0", ct, ("@t", Sql.Ms(now)), ("@m", id));
            return true;
        }, ct);

    /// <summary>
    /// Writes the initial set of an account's record unless it has one ("TitleFirstLogin"): the record exists
    /// before the client's first read. True when it was written now.
    /// </summary>
    public Task<bool> WriteInitialRecordAsync(string playerId, IReadOnlyDictionary<string, string> initial, DateTimeOffset now, CancellationToken ct = default) =>
        InTransactionAsync((c, tx, ct) => WriteInitialRecordAsync(c, tx, playerId, initial, now, newAccount: false, ct), ct);

    /// <summary>Inside a transaction; an account made in the same transaction has no record to look at first.</summary>
    private async Task<bool> WriteInitialRecordAsync(DbConnection c, DbTransaction tx, string playerId, IReadOnlyDictionary<string, string> initial,
        DateTimeOffset now, bool newAccount, CancellationToken ct)
    {
        var at = Sql.Ms(now);
        if (!newAccount)
        {
            await LockAccountAsync(c, tx, playerId, ct);
            if (await Sql.ScalarAsync(c, tx, "SELECT data_key FROM user_data WHERE player_id = @p AND data_key = @k", ct,
                    ("@p", playerId), ("@k", InitialRecord.FirstLoginKey)) is not null) return false;
            var last = await Sql.ScalarAsync(c, tx, "SELECT MAX(updated_at) FROM user_data WHERE player_id = @p", ct, ("@p", playerId));
            at = Math.Max(at, last is null ? 0 : Convert.ToInt64(last, CultureInfo.InvariantCulture) + 1);
        }
        await Sql.ExecuteAsync(c, tx, UpsertSql(initial.Count), ct,
            UpsertArgs(playerId, initial, Services.Backend.UserDataPermission.Public, DateTimeOffset.FromUnixTimeMilliseconds(at)));
        return true;
    }

    /// <summary>The player's last free wheel spin and the account's creation, for the wheel's next free time.</summary>
    public async Task<(DateTimeOffset? LastFree, DateTimeOffset? Created)> WheelTimesAsync(string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var rows = await Sql.QueryAsync(c, null,
            "SELECT a.created_at, w.last_free_at FROM accounts a LEFT JOIN wheel_spins w ON w.player_id = a.player_id WHERE a.player_id = @p",
            r => (Created: r.Time(0), Last: r.IsDBNull(1) ? (DateTimeOffset?)null : r.Time(1)), ct, ("@p", playerId));
        return rows.Count == 0 ? (null, null) : (rows[0].Last, rows[0].Created);
    }
}
