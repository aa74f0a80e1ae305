using System.Data.Common;
using System.Globalization;

namespace Dicewood.Server.Storage;

/// <summary>
/// What a coin operation reads and writes inside its transaction. The accounts it touches are locked before it
/// runs; its writes reach the database only when the operation is applied.
/// </summary>
public sealed class EconomyLedger
{
    private readonly DbConnection _c;
    private readonly DbTransaction _tx;
    private readonly DateTimeOffset _now;
    private readonly Dictionary<string, (Balance Balance, long LastUpdated)> _read = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Balance Balance, Dictionary<string, string> Extra)> _writes = new(StringComparer.Ordinal);
    private readonly List<Func<CancellationToken, Task>> _sideWrites = [];

    internal EconomyLedger(DbConnection c, DbTransaction tx, DateTimeOffset now, MatchRow? match)
    {
        _c = c;
        _tx = tx;
        _now = now;
        Match = match;
    }

    public DateTimeOffset Now => _now;

    /// <summary>The locked match of a match operation.</summary>
    public MatchRow? Match { get; }

    /// <summary>Players whose record this operation changed.</summary>
    public IEnumerable<string> Changed => _writes.Keys;

    /// <summary>A record's economy keys and last change, read together with the operation's key (one statement fewer).</summary>
    internal void Seed(string playerId, IReadOnlyDictionary<string, string> values, long lastUpdated) =>
        _read[playerId] = (Balance.From(values), lastUpdated);

    public async Task<Balance> BalanceAsync(string playerId, CancellationToken ct)
    {
        if (_writes.TryGetValue(playerId, out var pending)) return pending.Balance;
        if (_read.TryGetValue(playerId, out var seen)) return seen.Balance;
        var rows = await Sql.QueryAsync(_c, _tx, "SELECT data_key, data_value, updated_at FROM user_data WHERE player_id = @p",
            r => (Key: r.GetString(0), Value: r.GetString(1), At: r.GetInt64(2)), ct, ("@p", playerId));
        var values = rows.ToDictionary(r => r.Key, r => r.Value, StringComparer.Ordinal);
        var balance = Balance.From(values);
        _read[playerId] = (balance, rows.Count == 0 ? 0 : rows.Max(r => r.At));
        return balance;
    }

    /// <summary>The record's time after the writes of this operation (or as read).</summary>
    public DateTimeOffset LastUpdated(string playerId) => DateTimeOffset.FromUnixTimeMilliseconds(
        _writes.ContainsKey(playerId) ? WriteTime(playerId) : _read.TryGetValue(playerId, out var seen) ? seen.LastUpdated : 0);

    /// <summary>Writes come after everything the record holds, so a client's <c>ifLastUpdated</c> always sees them.</summary>
    private long WriteTime(string playerId) => Math.Max(Sql.Ms(_now), _read.TryGetValue(playerId, out var seen) ? seen.LastUpdated + 1 : 0);

    public void Save(string playerId, Balance balance, IReadOnlyDictionary<string, string>? extra = null)
    {
        var keep = _writes.TryGetValue(playerId, out var pending) ? pending.Extra : new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in extra ?? new Dictionary<string, string>()) keep[k] = v;
        _writes[playerId] = (balance, keep);
    }

    public async Task<DateTimeOffset?> LastFreeSpinAsync(string playerId, CancellationToken ct)
    {
        var at = await Sql.ScalarAsync(_c, _tx, "SELECT last_free_at FROM wheel_spins WHERE player_id = @p", ct, ("@p", playerId));
        return at is null ? null : DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(at, CultureInfo.InvariantCulture));
    }

    public void SetLastFreeSpin(string playerId, DateTimeOffset at) => _sideWrites.Add(ct => Sql.ExecuteAsync(_c, _tx,
        "INSERT INTO wheel_spins (player_id, last_free_at) VALUES (@p, @t) ON CONFLICT (player_id) DO UPDATE SET last_free_at = excluded.last_free_at",
        ct, ("@p", playerId), ("@t", Sql.Ms(at))));

    public async Task<DateTimeOffset> AccountCreatedAsync(string playerId, CancellationToken ct) => DateTimeOffset.FromUnixTimeMilliseconds(
        Convert.ToInt64(await Sql.ScalarAsync(_c, _tx, "SELECT created_at FROM accounts WHERE player_id = @p", ct, ("@p", playerId)), CultureInfo.InvariantCulture));

    public async Task<string?> SocialIdAsync(string playerId, CancellationToken ct) =>
        await Sql.ScalarAsync(_c, _tx, "SELECT social_id FROM accounts WHERE player_id = @p", ct, ("@p", playerId)) as string;

    /// <summary>Whether an app request went from one social user to another.</summary>
    public async Task<bool> AppRequestSentAsync(string fromSocialId, string toSocialId, CancellationToken ct) =>
        await Sql.ScalarAsync(_c, _tx, "SELECT request_id FROM social_app_requests WHERE from_social_id = @f AND to_social_id = @t", ct,
            ("@f", fromSocialId), ("@t", toSocialId)) is not null;

    /// <summary>Whether a once-per-account grant was given already.</summary>
    public async Task<bool> GrantedOnceAsync(string playerId, string kind, CancellationToken ct) =>
        await Sql.ScalarAsync(_c, _tx, "SELECT player_id FROM economy_once WHERE player_id = @p AND grant_kind = @k", ct, ("@p", playerId), ("@k", kind)) is not null;

    public void MarkGrantedOnce(string playerId, string kind) => _sideWrites.Add(ct => Sql.ExecuteAsync(_c, _tx,
        "INSERT INTO economy_once (player_id, grant_kind, granted_at) VALUES (@p, @k, @t)", ct, ("@p", playerId), ("@k", kind), ("@t", Sql.Ms(_now))));

    public void MarkStaked(string playerId) => _sideWrites.Add(ct => Sql.ExecuteAsync(_c, _tx,
        "UPDATE match_players SET staked = 1 WHERE match_id = @m AND player_id = @p", ct, ("@m", Match!.MatchId), ("@p", playerId)));

    public void SetReport(string playerId, string report) => _sideWrites.Add(ct => Sql.ExecuteAsync(_c, _tx,
        "UPDATE match_players SET report = @r WHERE match_id = @m AND player_id = @p", ct, ("@r", report), ("@m", Match!.MatchId), ("@p", playerId)));

    public void MarkSettled(int settlement) => _sideWrites.Add(ct => Sql.ExecuteAsync(_c, _tx,
        "UPDATE matches SET settlement = @s, settled_at = @t WHERE match_id = @m", ct, ("@s", (long)settlement), ("@t", Sql.Ms(_now)), ("@m", Match!.MatchId)));

    /// <summary>A promotion code is used once per player; false when it was used already.</summary>
    public async Task<bool> RedeemPromoAsync(string playerId, string code, int coins, CancellationToken ct) =>
        await Sql.ExecuteAsync(_c, _tx,
            "INSERT INTO promo_redemptions (player_id, code, coins, redeemed_at) VALUES (@p, @c, @n, @t) ON CONFLICT (player_id, code) DO NOTHING",
            ct, ("@p", playerId), ("@c", code), ("@n", (long)coins), ("@t", Sql.Ms(_now))) == 1;

    /// <summary>Writes what the operation changed; <paramref name="then"/> (a statement with its own parameters) goes
    /// in the same command as the last record write, or alone when nothing else is written.</summary>
    internal async Task FlushAsync(CancellationToken ct, string? then = null, (string, object?)[]? thenArgs = null)
    {
        foreach (var write in _sideWrites) await write(ct);
        var pending = new List<(string Sql, (string, object?)[] Args)>();
        foreach (var (playerId, (balance, extra)) in _writes)
        {
            // Only the keys that changed, in one statement.
            var changed = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in balance.ChangedSince(_read.TryGetValue(playerId, out var seen) ? seen.Balance : null)) changed[key] = value;
            foreach (var (key, value) in extra) changed[key] = value;
            if (changed.Count == 0) continue;
            pending.Add((SqlStore.UpsertSql(changed.Count),
                SqlStore.UpsertArgs(playerId, changed, Services.Backend.UserDataPermission.Public, DateTimeOffset.FromUnixTimeMilliseconds(WriteTime(playerId)))));
            // Leaderboards and achievements follow a match's settlement, in the same transaction.
            if (Match is not null) await Standings.WriteAsync(_c, _tx, playerId, balance, Sql.Ms(_now), ct);
        }
        for (var i = 0; i < pending.Count; i++)
        {
            var (sql, args) = pending[i];
            if (i == pending.Count - 1 && then is not null)
            {
                await Sql.ExecuteAsync(_c, _tx, sql + ";\n" + then, ct, [.. args, .. thenArgs!]);
                return;
            }
            await Sql.ExecuteAsync(_c, _tx, sql, ct, args);
        }
        if (then is not null) await Sql.ExecuteAsync(_c, _tx, then, ct, thenArgs!);
    }
}
