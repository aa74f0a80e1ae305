/*
 * Keeps accounts, login sessions, per-player key/value records, friend lists, password resets,
 * outgoing mail and the social provider's users in SQL tables. Writes go through
 * InTransactionAsync, which hands the work either to one shared batching writer or to a
 * transaction of its own, depending on the dialect; plain reads open a short-lived connection and
 * use no transaction. Expected refusals come back as null, false or an outcome value, and such a
 * return still commits what the work did before it, while an exception abandons the transaction.
 * Times are stored as Unix milliseconds. MigrateAsync has to have built the tables before the
 * other methods can work.
 */
using System.Data.Common;
using System.Security.Cryptography;
using Dicewood.Services.Backend;

namespace Dicewood.Server.Storage;

/// <summary>The backend's and the social provider's storage over SQLite or PostgreSQL.</summary>
public sealed partial class SqlStore : IBackendStore, ISocialStore, IDisposable
{
    /// <summary>
    /// Decides how connections are made and supplies the SQL that differs between databases. The
    /// lock texts may be null, which means that the database needs no such statement. It is
    /// disposed together with the store.
    /// </summary>
    private readonly SqlDialect _dialect;
    /// <summary>
    /// Null exactly when the dialect does not ask for a single writer; InTransactionAsync picks its
    /// route by this null check alone.
    /// </summary>
    private readonly BatchedWriter? _writer;

    /// <summary>
    /// The dialect is stored first because the writer gets its connections through OpenAsync, which
    /// reads that field. The writer receives the method itself, not a connection, so it decides
    /// when to open one.
    /// </summary>
    public SqlStore(SqlDialect dialect)
    {
        _dialect = dialect;
        if (dialect.SingleWriter) _writer = new BatchedWriter(OpenAsync);
    }

    /// <summary>
    /// ReadAccount reads these columns by position, so a column added or moved here must be added
    /// or moved there as well.
    /// </summary>
    private const string AccountColumns = "player_id, custom_id, email, username, password_hash, social_id, display_name, created_at";

    public SqlDialect Dialect => _dialect;

    /// <summary>
    /// Brings the schema up to date and returns the result of Migrations.ApplyAsync. Lock,
    /// migrations and unlock all run on one connection, since a lock taken for a session can be
    /// released only by that session. The lock is taken before the try block, so a failed attempt
    /// to get it does not lead to an unlock.
    /// </summary>
    public async Task<int> MigrateAsync(DateTimeOffset now, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await _dialect.PrepareAsync(connection, ct);
        if (_dialect.MigrationLockSql is { } lockSql) await Sql.ScalarAsync(connection, null, lockSql, ct);
        try
        {
            return await Migrations.ApplyAsync(connection, now, ct);
        }
        finally
        {
            // The caller's token is not used here: a migration that was cancelled must still
            // release the lock, or the next server to start would wait for it.
            if (_dialect.MigrationUnlockSql is { } unlockSql) await Sql.ScalarAsync(connection, null, unlockSql, CancellationToken.None);
        }
    }

    /// <summary>
    /// The highest migration number recorded, or 0 when the table is there but empty. Convert is
    /// used rather than a cast because the scalar arrives boxed, and its integer type depends on
    /// the database provider.
    /// </summary>
    public async Task<int> SchemaVersionAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        return Convert.ToInt32(await Sql.ScalarAsync(connection, null, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations", ct));
    }

    /// <summary>
    /// The writer goes first because it opens its connections through the dialect, which therefore
    /// has to outlive it.
    /// </summary>
    public void Dispose()
    {
        _writer?.Dispose();
        _dialect.Dispose();
    }

    /// <summary>
    /// The caller owns the returned connection and must dispose of it. Each call asks the dialect
    /// for a connection, so two reads running at once do not share one through this class.
    /// </summary>
    private async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = _dialect.CreateConnection();
        await connection.OpenAsync(ct);
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> in a transaction. The token handed to the work is the caller's
    /// on PostgreSQL; in SQLite's shared batch a unit that has started runs to the end, so that one
    /// caller giving up cannot interrupt the connection the whole batch writes on.</summary>
    private Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct) =>
        _writer is not null ? _writer.RunAsync(work, ct) : OwnTransactionAsync(work, ct);

    /// <summary>
    /// Commits only when the work returns normally. If the work or the commit throws, the
    /// transaction is disposed of uncommitted, which rolls it back, and then the connection is
    /// closed; the await using declarations unwind in reverse order, so this sequence holds.
    /// </summary>
    private async Task<T> OwnTransactionAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        var result = await work(connection, tx, ct);
        await tx.CommitAsync(ct);
        return result;
    }

    /// <summary>
    /// Makes writers of one player wait for each other until the transaction ends, on a dialect
    /// that has a lock statement; otherwise it does nothing. Call it before reading the values that
    /// a decision rests on, since a read made earlier could be out of date by the time the lock is
    /// granted.
    /// </summary>
    private async Task LockAccountAsync(DbConnection connection, DbTransaction tx, string playerId, CancellationToken ct)
    {
        if (_dialect.LockAccountSql is { } sql) await Sql.ScalarAsync(connection, tx, sql, ct, ("@player", playerId));
    }

    /// <summary>
    /// Positions follow AccountColumns. Only the player id (0) and the creation time (7) must be
    /// present: an account made by email has no custom id, and one made by custom id has no email
    /// or password hash.
    /// </summary>
    private static Account ReadAccount(DbDataReader r) => new(
        r.GetString(0), r.NullableString(1), r.NullableString(2), r.NullableString(3), r.NullableString(4),
        r.NullableString(5), r.NullableString(6), r.Time(7));

    /// <summary>
    /// Shared lookup for one account by any identifying column; null when no row matches. Inside a
    /// transaction pass its tx, so that the query takes part in it and sees rows written there
    /// earlier; stand-alone reads pass null.
    /// </summary>
    private static async Task<Account?> AccountWhereAsync(DbConnection c, DbTransaction? tx, string column, string value, CancellationToken ct)
    {
        // The column name comes from this class only, never from input.
        var rows = await Sql.QueryAsync(c, tx, $"SELECT {AccountColumns} FROM accounts WHERE {column} = @value", ReadAccount, ct, ("@value", value));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>16 upper-case hexadecimal characters, like the ids players see in friend lists.</summary>
    public static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>
    /// Wraps the overload below in a transaction of its own. The inner ct hides the outer one on
    /// purpose of the call: the work must use the token that InTransactionAsync hands it, which in
    /// a shared batch is not the caller's.
    /// </summary>
    private Task<(Account, bool)?> LoginOrCreateAsync(string column, string value, bool create, DateTimeOffset now, CancellationToken ct) =>
        InTransactionAsync((c, tx, ct) => LoginOrCreateAsync(c, tx, column, value, create, now, ct), ct);

    /// <summary>
    /// Every kind other than Social maps to custom_id, so a new kind with a column of its own needs
    /// a case here and in NewAccount.
    /// </summary>
    private static string IdColumn(AccountIdKind kind) => kind == AccountIdKind.Social ? "social_id" : "custom_id";

    /// <summary>
    /// Finds or creates the account, writes its initial record and opens the session in a single
    /// transaction. If the session insert fails, a newly created account disappears too, so no
    /// half-made sign-in remains. An unknown id with create false gives null before a record or
    /// session is written.
    /// </summary>
    public Task<IdSignIn?> SignInWithIdAsync(AccountIdKind kind, string id, bool create, IReadOnlyDictionary<string, string> initial,
        string ticketHash, DateTimeOffset sessionExpiresAt, DateTimeOffset now, CancellationToken ct = default) =>
        InTransactionAsync<IdSignIn?>(async (c, tx, ct) =>
        {
            if (await LoginOrCreateAsync(c, tx, IdColumn(kind), id, create, now, ct) is not { } found) return null;
            var (account, created) = found;
            var written = await WriteInitialRecordAsync(c, tx, account.PlayerId, initial, now, newAccount: created, ct);
            await InsertSessionAsync(c, tx, ticketHash, account.PlayerId, sessionExpiresAt, now, ct);
            return new IdSignIn(account, created, written);
        }, ct);

    /// <summary>
    /// Returns the account and whether this call created it, or null when it is unknown and create
    /// is false. The lookup comes first, so an ordinary login costs one query and no insert. It
    /// runs in the caller's transaction, which lets SignInWithIdAsync add more writes to the same
    /// unit.
    /// </summary>
    private static async Task<(Account, bool)?> LoginOrCreateAsync(DbConnection c, DbTransaction tx, string column, string value, bool create,
        DateTimeOffset now, CancellationToken ct)
        {
            if (await AccountWhereAsync(c, tx, column, value, ct) is { } existing) return (existing, false);
            if (!create) return null;
            var id = NewPlayerId();
            var inserted = await Sql.ExecuteAsync(c, tx,
                $"INSERT INTO accounts (player_id, {column}, created_at) VALUES (@id, @value, @now) ON CONFLICT DO NOTHING", ct,
                ("@id", id), ("@value", value), ("@now", Sql.Ms(now)));
            // The row just written holds only these values: no need to read it back. Another writer that took
            // the id first (a parallel login on a database with several writers) has its row read instead.
            if (inserted == 1) return (NewAccount(id, column, value, now), true);
            // Reached only when the insert wrote no row because of a conflict. The second lookup
            // then returns the row that won, and the account is reported as not created by this
            // call.
            var account = await AccountWhereAsync(c, tx, column, value, ct) ?? throw new InvalidOperationException("Account vanished after insert.");
            return (account, false);
        }

    /// <summary>
    /// Builds in memory what ReadAccount would return for the row just inserted. The time is taken
    /// through milliseconds and back because the table keeps no finer part: 12:00:00.1234567
    /// becomes 12:00:00.123, the same value a later read gives. Only custom_id and social_id are
    /// carried over; another column would leave its value out.
    /// </summary>
    private static Account NewAccount(string playerId, string column, string value, DateTimeOffset now) => new(
        playerId, column == "custom_id" ? value : null, null, null, null, column == "social_id" ? value : null, null,
        DateTimeOffset.FromUnixTimeMilliseconds(Sql.Ms(now)));

    /// <summary>
    /// Signs in without opening a session or writing an initial record; SignInWithIdAsync does all
    /// three together.
    /// </summary>
    public Task<(Account Account, bool Created)?> LoginWithCustomIdAsync(string customId, bool create, DateTimeOffset now, CancellationToken ct = default) =>
        LoginOrCreateAsync("custom_id", customId, create, now, ct);

    public Task<(Account Account, bool Created)?> LoginWithSocialIdAsync(string socialId, bool create, DateTimeOffset now, CancellationToken ct = default) =>
        LoginOrCreateAsync("social_id", socialId, create, now, ct);

    /// <summary>
    /// Tries the insert first and looks for the reason only if it wrote nothing, so two parallel
    /// registrations cannot both pass a check made beforehand. The account is returned only with
    /// the Created outcome.
    /// </summary>
    public Task<(CreateEmailAccountOutcome Outcome, Account? Account)> CreateEmailAccountAsync(
        string email, string? username, string passwordHash, DateTimeOffset now, CancellationToken ct = default) =>
        InTransactionAsync<(CreateEmailAccountOutcome, Account?)>(async (c, tx, ct) =>
        {
            var id = NewPlayerId();
            var inserted = await Sql.ExecuteAsync(c, tx,
                "INSERT INTO accounts (player_id, email, username, password_hash, created_at) VALUES (@id, @email, @username, @hash, @now) ON CONFLICT DO NOTHING", ct,
                ("@id", id), ("@email", email), ("@username", username), ("@hash", passwordHash), ("@now", Sql.Ms(now)));
            if (inserted == 1) return (CreateEmailAccountOutcome.Created, await AccountWhereAsync(c, tx, "player_id", id, ct));
            // The conflict does not say which value was taken, so the email is looked up. When
            // both the email and the user name are in use, the answer is therefore EmailTaken;
            // UsernameTaken is what remains if the email is free.
            if (await AccountWhereAsync(c, tx, "email", email, ct) is not null) return (CreateEmailAccountOutcome.EmailTaken, null);
            return (CreateEmailAccountOutcome.UsernameTaken, null);
        }, ct);

    /// <summary>
    /// Like the other plain reads, this opens its own connection and does not queue behind the
    /// batching writer. It sees only committed data, so a write still under way elsewhere is not
    /// visible.
    /// </summary>
    public async Task<Account?> FindByEmailAsync(string email, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await AccountWhereAsync(c, null, "email", email, ct);
    }

    public async Task<Account?> GetAccountAsync(string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await AccountWhereAsync(c, null, "player_id", playerId, ct);
    }

    /// <summary>
    /// The constant true only satisfies InTransactionAsync, which needs a result. An unknown player
    /// id updates no row and is not reported; existing sessions are left as they are, and
    /// EndAllSessionsAsync is the call that ends them.
    /// </summary>
    public async Task SetPasswordHashAsync(string playerId, string passwordHash, CancellationToken ct = default)
    {
        await InTransactionAsync(async (c, tx, ct) =>
        {
            await Sql.ExecuteAsync(c, tx, "UPDATE accounts SET password_hash = @hash WHERE player_id = @id", ct, ("@hash", passwordHash), ("@id", playerId));
            return true;
        }, ct);
    }

    /// <summary>
    /// True when the account exists, even if the name is unchanged, because both databases count
    /// the rows matched by an UPDATE rather than the values that differ.
    /// </summary>
    public async Task<bool> SetDisplayNameAsync(string playerId, string displayName, CancellationToken ct = default)
    {
        return await InTransactionAsync(async (c, tx, ct) =>
        {
            return await Sql.ExecuteAsync(c, tx, "UPDATE accounts SET display_name = @name WHERE player_id = @id", ct, ("@name", displayName), ("@id", playerId)) == 1;
        }, ct);
    }

    /// <summary>
    /// Without force, the link succeeds only if the social id is free and the account has none yet.
    /// With force, the id is taken from its present holder and replaces the account's own link. The
    /// order of the checks sets the answer: if both obstacles exist, ClaimedByAnotherAccount is
    /// returned.
    /// </summary>
    public Task<LinkSocialOutcome> LinkSocialIdAsync(string playerId, string socialId, bool force, CancellationToken ct = default) =>
        InTransactionAsync(async (c, tx, ct) =>
        {
            await LockAccountAsync(c, tx, playerId, ct);
            var account = await AccountWhereAsync(c, tx, "player_id", playerId, ct);
            if (account is null) return LinkSocialOutcome.PlayerNotFound;
            // Repeating a link that already exists counts as success and writes nothing, with or
            // without force.
            if (account.SocialId == socialId) return LinkSocialOutcome.Linked;
            var holder = await AccountWhereAsync(c, tx, "social_id", socialId, ct);
            if (!force && holder is not null) return LinkSocialOutcome.ClaimedByAnotherAccount;
            if (!force && account.SocialId is not null) return LinkSocialOutcome.AccountHasAnotherLink;
            // The former holder is cleared before the id is assigned, so that at no point do two
            // accounts carry it. Without force this matches no row, because a holder would have
            // ended the method above.
            await Sql.ExecuteAsync(c, tx, "UPDATE accounts SET social_id = NULL WHERE social_id = @social AND player_id <> @id", ct,
                ("@social", socialId), ("@id", playerId));
            await Sql.ExecuteAsync(c, tx, "UPDATE accounts SET social_id = @social WHERE player_id = @id", ct, ("@social", socialId), ("@id", playerId));
            return LinkSocialOutcome.Linked;
        }, ct);

    public async Task CreateSessionAsync(string ticketHash, string playerId, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken ct = default)
    {
        await InTransactionAsync(async (c, tx, ct) =>
        {
            await InsertSessionAsync(c, tx, ticketHash, playerId, expiresAt, now, ct);
            return true;
        }, ct);
    }

    /// <summary>
    /// Must run inside the caller's transaction, so that a sign-in and its session stand or fall
    /// together. Only the hash of the ticket is stored under this name; later lookups need the same
    /// hash as their key.
    /// </summary>
    private async Task InsertSessionAsync(DbConnection c, DbTransaction tx, string ticketHash, string playerId, DateTimeOffset expiresAt,
        DateTimeOffset now, CancellationToken ct)
    {
        // Logins also sweep away sessions that ran out, at most once a sweep interval: a burst of sign-ins
        // then costs one insert each.
        if (SweepDue(now)) await Sql.ExecuteAsync(c, tx, "DELETE FROM sessions WHERE expires_at < @now", ct, ("@now", Sql.Ms(now)));
        await Sql.ExecuteAsync(c, tx, "INSERT INTO sessions (ticket_hash, player_id, expires_at) VALUES (@hash, @id, @expires)", ct,
            ("@hash", ticketHash), ("@id", playerId), ("@expires", Sql.Ms(expiresAt)));
    }

    /// <summary>
    /// Length of the sweep interval in milliseconds: one minute, 60,000.
    /// </summary>
    private static readonly long SessionSweepMs = (long)TimeSpan.FromMinutes(1).TotalMilliseconds;
    /// <summary>
    /// The earliest time of the next sweep, shared by concurrent logins and therefore accessed
    /// through Interlocked. It starts at 0, so the first login sweeps.
    /// </summary>
    private long _nextSessionSweepMs;

    /// <summary>Whether the caller sweeps the expired sessions now: true once per interval (on a clock that
    /// goes back, at once again).</summary>
    private bool SweepDue(DateTimeOffset now)
    {
        var ms = Sql.Ms(now);
        var next = Interlocked.Read(ref _nextSessionSweepMs);
        // After a sweep at 100,000 the next is due at 160,000. A login at 130,000 is 30,000 short
        // of it and returns false. If the clock falls back to 90,000, the gap is 70,000, more than
        // an interval can leave, so the sweep goes ahead instead of waiting for the old time to
        // return.
        if (ms < next && next - ms <= SessionSweepMs) return false;
        // Several logins may find the sweep due at once. Only the one that still finds the value
        // it read replaces it and gets true; the others skip the delete.
        return Interlocked.CompareExchange(ref _nextSessionSweepMs, ms + SessionSweepMs, next) == next;
    }

    /// <summary>
    /// Returns the stored expiry without comparing it with the current time. Expired rows can
    /// remain until a later login sweeps them, so the caller has to check ExpiresAt before
    /// accepting the session.
    /// </summary>
    public async Task<(string PlayerId, DateTimeOffset ExpiresAt)?> FindSessionAsync(string ticketHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var rows = await Sql.QueryAsync(c, null, "SELECT player_id, expires_at FROM sessions WHERE ticket_hash = @hash",
            r => (r.GetString(0), r.Time(1)), ct, ("@hash", ticketHash));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// Ending a session that does not exist deletes no row and is not an error.
    /// </summary>
    public Task EndSessionAsync(string ticketHash, CancellationToken ct = default) =>
        InTransactionAsync((c, tx, ct) => Sql.ExecuteAsync(c, tx, "DELETE FROM sessions WHERE ticket_hash = @hash", ct, ("@hash", ticketHash)), ct);

    /// <summary>
    /// Replaces one ticket with another and returns the player id, or null if the old ticket is
    /// unknown, expired or already exchanged. Delete and insert share a transaction, so a failure
    /// between them leaves the old ticket in force. A session whose expiry equals now counts as
    /// expired.
    /// </summary>
    public Task<string?> ExchangeSessionAsync(string oldTicketHash, string newTicketHash, DateTimeOffset expiresAt, DateTimeOffset now,
        CancellationToken ct = default) =>
        InTransactionAsync(async (c, tx, ct) =>
        {
            var rows = await Sql.QueryAsync(c, tx, "SELECT player_id FROM sessions WHERE ticket_hash = @hash AND expires_at > @now",
                r => r.GetString(0), ct, ("@hash", oldTicketHash), ("@now", Sql.Ms(now)));
            if (rows.Count == 0) return null;
            // Parallel exchanges may all read the row; only the one whose delete removes it goes on.
            if (await Sql.ExecuteAsync(c, tx, "DELETE FROM sessions WHERE ticket_hash = @hash", ct, ("@hash", oldTicketHash)) != 1) return null;
            await Sql.ExecuteAsync(c, tx, "INSERT INTO sessions (ticket_hash, player_id, expires_at) VALUES (@hash, @id, @expires)", ct,
                ("@hash", newTicketHash), ("@id", rows[0]), ("@expires", Sql.Ms(expiresAt)));
            return rows[0];
        }, ct);

    public Task EndAllSessionsAsync(string playerId, CancellationToken ct = default) =>
        InTransactionAsync((c, tx, ct) => Sql.ExecuteAsync(c, tx, "DELETE FROM sessions WHERE player_id = @id", ct, ("@id", playerId)), ct);

    /// <summary>
    /// Null means that there is no such account; an empty dictionary means that the account has no
    /// key the caller may see. The LEFT JOIN keeps these apart, and the permission test must stay
    /// in its ON clause: in WHERE it would drop the account's row too, and a player with only
    /// private keys would look unknown.
    /// </summary>
    public async Task<Dictionary<string, UserDataRecord>?> GetUserDataAsync(string playerId, bool includePrivate, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var rows = await Sql.QueryAsync(c, null,
            """
            SELECT u.data_key, u.data_value, u.updated_at, u.permission, a.player_id
            FROM accounts a LEFT JOIN user_data u ON u.player_id = a.player_id AND (@all = 1 OR u.permission = @public)
            WHERE a.player_id = @id
            """,
            r => r.IsDBNull(0) ? null : new KeyValuePair<string, UserDataRecord>?(new(r.GetString(0),
                new UserDataRecord(r.GetString(1), r.Time(2), (UserDataPermission)r.GetInt64(3)))),
            ct, ("@id", playerId), ("@all", includePrivate ? 1L : 0L), ("@public", (long)UserDataPermission.Public));
        if (rows.Count == 0) return null;
        var data = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
        // An account without visible keys yields one row with a null key, which the reader turned
        // into null; it is skipped here, leaving the dictionary empty.
        foreach (var row in rows) if (row is { } pair) data[pair.Key] = pair.Value;
        return data;
    }

    /// <summary>
    /// Writes all the given pairs or none. The checks run in a fixed order: account exists, record
    /// unchanged since ifLastUpdated, key limit kept. An empty update passes the same checks and
    /// returns Updated without writing.
    /// </summary>
    public Task<UpdateUserDataOutcome> UpdateUserDataAsync(string playerId, IReadOnlyDictionary<string, string> data,
        UserDataPermission permission, DateTimeOffset now, int maxKeys, CancellationToken ct = default, DateTimeOffset? ifLastUpdated = null) =>
        InTransactionAsync(async (c, tx, ct) =>
        {
            // One look before writing: does the account exist, how many keys does it keep besides these, and when
            // did the record last change? Where writers of one player queue on a row lock (PostgreSQL), the lock
            // goes first in the same round trip; the count, a statement of its own, then sees every write that
            // held the lock before.
            var keys = data.Keys.ToArray();
            var locking = _dialect.LockAccountSql is not null;
            // With a lock statement in front, the first result belongs to the lock, so 1 is passed
            // to step over it and read the counts. The same flag decides whether KeyArgs adds the
            // lock's parameter; the two must agree.
            var counts = await Sql.QueryAfterAsync(c, tx, LockAndCountSql(keys.Length), locking ? 1 : 0,
                r => (Accounts: r.GetInt64(0), Others: r.GetInt64(1), Last: r.IsDBNull(2) ? 0 : r.GetInt64(2)), ct, KeyArgs(playerId, keys, locking));
            if (counts[0].Accounts == 0) return UpdateUserDataOutcome.PlayerNotFound;
            // A player with no keys has Last 0, so a caller expecting an empty record has to pass
            // the Unix epoch. Leaving ifLastUpdated null turns the check off.
            if (ifLastUpdated is { } expected && Sql.Ms(expected) != counts[0].Last) return UpdateUserDataOutcome.Stale;
            // Keys being overwritten are not counted twice. With a limit of 10 and 10 keys kept,
            // updating 2 of them gives 8 + 2 = 10 and passes; adding 3 new keys to 8 gives 11 and
            // is refused.
            if (counts[0].Others + keys.Length > maxKeys) return UpdateUserDataOutcome.TooManyKeys;
            // The new time is always later than the last one, even within one millisecond or after
            // the clock went back: with Last 5000 and now 5000 it becomes 5001. Otherwise two
            // different states could carry the same time and the Stale check would miss the
            // change.
            var at = DateTimeOffset.FromUnixTimeMilliseconds(Math.Max(Sql.Ms(now), counts[0].Last + 1));
            // The guard is needed because an INSERT with an empty VALUES list is not valid SQL.
            if (keys.Length > 0) await Sql.ExecuteAsync(c, tx, UpsertSql(keys.Length), ct, UpsertArgs(playerId, data, permission, at));
            return UpdateUserDataOutcome.Updated;
        }, ct);

    /// <summary>
    /// Statement texts by number of pairs. They hold parameter names and no values, so one text
    /// serves all players and the cache grows only with the distinct counts used.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> UpsertTexts = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> CountTexts = new();

    /// <summary>The account's existence and its number of keys other than the <paramref name="keys"/> given ones.</summary>
    private static string CountSql(int keys) => CountTexts.GetOrAdd(keys, n =>
        "SELECT (SELECT COUNT(*) FROM accounts WHERE player_id = @id), (SELECT COUNT(*) FROM user_data WHERE player_id = @id"
        + (n == 0 ? "" : " AND data_key NOT IN (" + string.Join(", ", Enumerable.Range(0, n).Select(i => $"@k{i}")) + ")") + ")"
        + ", (SELECT MAX(updated_at) FROM user_data WHERE player_id = @id)");

    /// <summary>
    /// Kept per store, unlike the static caches above, because the text contains the dialect's lock
    /// statement.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> _lockAndCountTexts = new();

    /// <summary>
    /// Puts the lock before the count so that the count runs once the lock is held; without a lock
    /// statement it is the count alone.
    /// </summary>
    private string LockAndCountSql(int keys) => _lockAndCountTexts.GetOrAdd(keys, n =>
        _dialect.LockAccountSql is { } lockSql ? $"{lockSql};\n{CountSql(n)}" : CountSql(n));

    private static (string, object?)[] KeyArgs(string playerId, string[] keys, bool locking)
    {
        var args = new (string, object?)[keys.Length + (locking ? 2 : 1)];
        args[0] = ("@id", playerId);
        for (var i = 0; i < keys.Length; i++) args[i + 1] = (Sql.Numbered("@k", i), keys[i]);
        if (locking) args[^1] = ("@player", playerId);
        return args;
    }

    /// <summary>One statement for the whole update; its text depends only on the number of pairs.</summary>
    internal static string UpsertSql(int pairs) => UpsertTexts.GetOrAdd(pairs, n =>
        "INSERT INTO user_data (player_id, data_key, data_value, permission, updated_at) VALUES "
        + string.Join(", ", Enumerable.Range(0, n).Select(i => $"(@id, @k{i}, @v{i}, @permission, @now)"))
        + " ON CONFLICT (player_id, data_key) DO UPDATE SET data_value = excluded.data_value, permission = excluded.permission, updated_at = excluded.updated_at");

    internal static (string, object?)[] UpsertArgs(string playerId, IReadOnlyDictionary<string, string> data, UserDataPermission permission, DateTimeOffset now)
    {
        var args = new List<(string, object?)>(data.Count * 2 + 3) { ("@id", playerId), ("@permission", (long)permission), ("@now", Sql.Ms(now)) };
        var i = 0;
        foreach (var (key, value) in data)
        {
            args.Add((Sql.Numbered("@k", i), key));
            args.Add((Sql.Numbered("@v", i), value));
            i++;
        }
        return args.ToArray();
    }

    /// <summary>
    /// The friendship is stored in one direction only: the friend's own list does not change. The
    /// two account checks come first so that the outcome can say which player is missing; a
    /// repeated request inserts nothing and returns AlreadyFriends.
    /// </summary>
    public Task<AddFriendOutcome> AddFriendAsync(string playerId, string friendId, DateTimeOffset now, CancellationToken ct = default) =>
        InTransactionAsync(async (c, tx, ct) =>
        {
            if (await Sql.ScalarAsync(c, tx, "SELECT player_id FROM accounts WHERE player_id = @id", ct, ("@id", playerId)) is null)
                return AddFriendOutcome.PlayerNotFound;
            if (await Sql.ScalarAsync(c, tx, "SELECT player_id FROM accounts WHERE player_id = @id", ct, ("@id", friendId)) is null)
                return AddFriendOutcome.FriendNotFound;
            var inserted = await Sql.ExecuteAsync(c, tx,
                "INSERT INTO friends (player_id, friend_id, created_at) VALUES (@id, @friend, @now) ON CONFLICT DO NOTHING", ct,
                ("@id", playerId), ("@friend", friendId), ("@now", Sql.Ms(now)));
            return inserted == 1 ? AddFriendOutcome.Added : AddFriendOutcome.AlreadyFriends;
        }, ct);

    /// <summary>
    /// Removes only the caller's entry for this friend, and is false if there was none. A friend
    /// who appears through the social network is not stored in this table, so this call does not
    /// hide them.
    /// </summary>
    public async Task<bool> RemoveFriendAsync(string playerId, string friendId, CancellationToken ct = default)
    {
        return await InTransactionAsync(async (c, tx, ct) =>
        {
            return await Sql.ExecuteAsync(c, tx, "DELETE FROM friends WHERE player_id = @id AND friend_id = @friend", ct,
                ("@id", playerId), ("@friend", friendId)) == 1;
        }, ct);
    }

    /// <summary>
    /// Friends added in the game come first, in the order they were added; with includeSocial,
    /// those found through the social network follow by player id. An account without a social id
    /// adds none, since NULL matches nothing in a join.
    /// </summary>
    public async Task<List<FriendInfo>> GetFriendsAsync(string playerId, bool includeSocial, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        static FriendInfo Read(DbDataReader r) => new(r.GetString(0), r.NullableString(1) ?? "", r.NullableString(2));
        var friends = await Sql.QueryAsync(c, null,
            """
            SELECT a.player_id, a.display_name, a.social_id FROM friends f JOIN accounts a ON a.player_id = f.friend_id
            WHERE f.player_id = @id ORDER BY f.created_at, a.player_id
            """, Read, ct, ("@id", playerId));
        if (includeSocial)
        {
            var social = await Sql.QueryAsync(c, null,
                """
                SELECT a.player_id, a.display_name, a.social_id FROM accounts me
                JOIN social_friends sf ON sf.social_id = me.social_id
                JOIN accounts a ON a.social_id = sf.friend_social_id
                WHERE me.player_id = @id AND a.player_id <> @id ORDER BY a.player_id
                """, Read, ct, ("@id", playerId));
            var seen = friends.Select(f => f.PlayerId).ToHashSet(StringComparer.Ordinal);
            // HashSet.Add returns false for an id already present, so a player who is a friend in
            // both ways is listed once, at the earlier position.
            friends.AddRange(social.Where(f => seen.Add(f.PlayerId)));
        }
        return friends;
    }

    public async Task CreatePasswordResetAsync(string tokenHash, string playerId, DateTimeOffset expiresAt, CancellationToken ct = default)
    {
        await InTransactionAsync(async (c, tx, ct) =>
        {
            await Sql.ExecuteAsync(c, tx, "INSERT INTO password_resets (token_hash, player_id, expires_at) VALUES (@hash, @id, @expires)", ct,
                ("@hash", tokenHash), ("@id", playerId), ("@expires", Sql.Ms(expiresAt)));
            return true;
        }, ct);
    }

    /// <summary>
    /// Returns the player whose password may be reset, or null if the code is unknown, used or
    /// expired. The caller sets the new password separately.
    /// </summary>
    public Task<string?> ConsumePasswordResetAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default) =>
        InTransactionAsync(async (c, tx, ct) =>
        {
            var rows = await Sql.QueryAsync(c, tx, "SELECT player_id, expires_at FROM password_resets WHERE token_hash = @hash",
                r => (Id: r.GetString(0), Expires: r.Time(1)), ct, ("@hash", tokenHash));
            if (rows.Count == 0) return null;
            // Only one use: a second request with the same token finds nothing to delete.
            if (await Sql.ExecuteAsync(c, tx, "DELETE FROM password_resets WHERE token_hash = @hash", ct, ("@hash", tokenHash)) != 1) return null;
            // The expiry is tested after the delete, and returning null still commits, so an
            // expired code is removed by the attempt to use it. A code whose expiry equals now is
            // already expired.
            if (rows[0].Expires <= now) return null;
            // A used code ends the account's other codes: an older mail must not reset the new password.
            await Sql.ExecuteAsync(c, tx, "DELETE FROM password_resets WHERE player_id = @id", ct, ("@id", rows[0].Id));
            return rows[0].Id;
        }, ct);

    /// <summary>
    /// Stores the mail with no sent time and returns its id, which MarkOutboxMailSentAsync needs to
    /// record the sending.
    /// </summary>
    public async Task<string> AddOutboxMailAsync(string to, string subject, string body, DateTimeOffset now, CancellationToken ct = default)
    {
        var id = Guid.NewGuid().ToString("N");
        return await InTransactionAsync(async (c, tx, ct) =>
        {
            await Sql.ExecuteAsync(c, tx, "INSERT INTO mail_outbox (id, recipient, subject, body, created_at) VALUES (@id, @to, @subject, @body, @now)", ct,
                ("@id", id), ("@to", to), ("@subject", subject), ("@body", body), ("@now", Sql.Ms(now)));
            return id;
        }, ct);
    }

    public async Task MarkOutboxMailSentAsync(string id, DateTimeOffset now, CancellationToken ct = default)
    {
        await InTransactionAsync(async (c, tx, ct) =>
        {
            await Sql.ExecuteAsync(c, tx, "UPDATE mail_outbox SET sent_at = @now WHERE id = @id", ct, ("@now", Sql.Ms(now)), ("@id", id));
            return true;
        }, ct);
    }

    /// <summary>
    /// Lists sent and unsent mail alike; a null sent time means that it has not been marked as
    /// sent. The id breaks ties between mails created in the same millisecond, so the order stays
    /// stable.
    /// </summary>
    public async Task<List<OutboxMail>> GetOutboxAsync(string to, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await Sql.QueryAsync(c, null, "SELECT id, recipient, subject, body, created_at, sent_at FROM mail_outbox WHERE recipient = @to ORDER BY created_at, id",
            r => new OutboxMail(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.Time(4), r.IsDBNull(5) ? null : r.Time(5)),
            ct, ("@to", to));
    }

    // Social provider

    private static SocialUser ReadSocialUser(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.Time(2));

    /// <summary>
    /// Inserts first and then reads by name, so new and existing users take the same path. For an
    /// existing name passwordHashIfNew is ignored and the stored hash is returned, which lets the
    /// caller check the password against it; Created tells the cases apart.
    /// </summary>
    public Task<(SocialUser User, string? PasswordHash, bool Created)> GetOrCreateSocialUserAsync(string name, string passwordHashIfNew,
        DateTimeOffset now, CancellationToken ct = default) =>
        InTransactionAsync(async (c, tx, ct) =>
        {
            var created = await Sql.ExecuteAsync(c, tx,
                "INSERT INTO social_users (social_id, name, created_at, password_hash) VALUES (@id, @name, @now, @hash) ON CONFLICT DO NOTHING", ct,
                ("@id", NewSocialId()), ("@name", name), ("@now", Sql.Ms(now)), ("@hash", passwordHashIfNew));
            var rows = await Sql.QueryAsync(c, tx, "SELECT social_id, name, created_at, password_hash FROM social_users WHERE name = @name",
                r => (ReadSocialUser(r), r.NullableString(3)), ct, ("@name", name));
            return (rows[0].Item1, rows[0].Item2, created == 1);
        }, ct);

    /// <summary>Social ids are long decimal numbers, as social networks hand them out.</summary>
    private static string NewSocialId() => (1_000_000_000_000_000L + (long)(RandomNumberGenerator.GetInt32(int.MaxValue) * 1_000_000L)
        + RandomNumberGenerator.GetInt32(1_000_000)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public async Task<SocialUser?> GetSocialUserAsync(string socialId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var rows = await Sql.QueryAsync(c, null, "SELECT social_id, name, created_at FROM social_users WHERE social_id = @id", ReadSocialUser, ct, ("@id", socialId));
        return rows.Count == 0 ? null : rows[0];
    }

    public async Task CreateSocialTokenAsync(string tokenHash, string socialId, DateTimeOffset expiresAt, CancellationToken ct = default)
    {
        await InTransactionAsync(async (c, tx, ct) =>
        {
            await Sql.ExecuteAsync(c, tx, "INSERT INTO social_tokens (token_hash, social_id, expires_at) VALUES (@hash, @id, @expires)", ct,
                ("@hash", tokenHash), ("@id", socialId), ("@expires", Sql.Ms(expiresAt)));
            return true;
        }, ct);
    }

    /// <summary>
    /// The expiry is part of the query, so an expired token gives null just like an unknown one, in
    /// contrast to FindSessionAsync, which leaves that check to its caller.
    /// </summary>
    public async Task<SocialUser?> FindSocialUserByTokenAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var rows = await Sql.QueryAsync(c, null,
            """
            SELECT u.social_id, u.name, u.created_at FROM social_tokens t JOIN social_users u ON u.social_id = t.social_id
            WHERE t.token_hash = @hash AND t.expires_at > @now
            """, ReadSocialUser, ct, ("@hash", tokenHash), ("@now", Sql.Ms(now)));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// Stores the friendship in both directions within one transaction, so it is never one-sided
    /// and GetSocialFriendsAsync needs to search one column only. True also when they were friends
    /// already; false when either id is unknown or both are the same.
    /// </summary>
    public Task<bool> AddSocialFriendsAsync(string socialId, string friendSocialId, CancellationToken ct = default) =>
        InTransactionAsync(async (c, tx, ct) =>
        {
            var known = Convert.ToInt64(await Sql.ScalarAsync(c, tx, "SELECT COUNT(*) FROM social_users WHERE social_id IN (@a, @b)", ct,
                ("@a", socialId), ("@b", friendSocialId)));
            if (socialId == friendSocialId || known != 2) return false;
            const string insert = "INSERT INTO social_friends (social_id, friend_social_id) VALUES (@a, @b) ON CONFLICT DO NOTHING";
            await Sql.ExecuteAsync(c, tx, insert, ct, ("@a", socialId), ("@b", friendSocialId));
            await Sql.ExecuteAsync(c, tx, insert, ct, ("@a", friendSocialId), ("@b", socialId));
            return true;
        }, ct);

    public async Task<List<SocialUser>> GetSocialFriendsAsync(string socialId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await Sql.QueryAsync(c, null,
            """
            SELECT u.social_id, u.name, u.created_at FROM social_friends f JOIN social_users u ON u.social_id = f.friend_social_id
            WHERE f.social_id = @id ORDER BY u.name
            """, ReadSocialUser, ct, ("@id", socialId));
    }
}
