/*
 * Holds the database schema as an ordered list of SQL steps, with a runner that applies those a
 * database still lacks. ApplyAsync makes the schema_migrations table first, then walks Steps in
 * list order: it opens a transaction, looks the step's number up, and either skips it or runs its
 * statements, records the number and commits. The schema change and its record land together, so a
 * step that fails leaves neither behind and is tried again on the next call. No lock against other
 * servers is taken here; SqlDialect supplies the SQL for one in MigrationLockSql.
 */
using System.Data.Common;

namespace Dicewood.Server.Storage;

/// <summary>The schema, as numbered steps. A step runs once, in its own transaction, and is recorded in
/// <c>schema_migrations</c>; add new steps at the end and never edit a released one.</summary>
public static class Migrations
{
    /// <summary>
    /// List order is execution order; the runner neither sorts by Version nor checks it for gaps.
    /// Version is only the key looked up in schema_migrations, so a second entry with a number
    /// already used would be skipped without an error. Later steps build on earlier ones: step 2
    /// alters social_users from step 1, and step 4 alters analytics_events from step 3, where the
    /// default 'game' fills the rows already stored. The same text runs on SQLite and PostgreSQL,
    /// so a statement must be valid in both. Both allow many NULLs in a UNIQUE column, so accounts
    /// without an email or social_id can coexist.
    /// </summary>
    public static readonly IReadOnlyList<(int Version, string Description, string[] Statements)> Steps =
    [
        (1, "accounts, sessions, user data, friends, outbox, social provider",
        [
            """
            CREATE TABLE accounts (
                player_id TEXT PRIMARY KEY,
                custom_id TEXT UNIQUE,
                email TEXT UNIQUE,
                username TEXT UNIQUE,
                password_hash TEXT,
                social_id TEXT UNIQUE,
                display_name TEXT,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE sessions (
                ticket_hash TEXT PRIMARY KEY,
                player_id TEXT NOT NULL,
                expires_at BIGINT NOT NULL)
            """,
            "CREATE INDEX sessions_expires ON sessions (expires_at)",
            """
            CREATE TABLE user_data (
                player_id TEXT NOT NULL,
                data_key TEXT NOT NULL,
                data_value TEXT NOT NULL,
                permission BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, data_key))
            """,
            """
            CREATE TABLE friends (
                player_id TEXT NOT NULL,
                friend_id TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, friend_id))
            """,
            """
            CREATE TABLE password_resets (
                token_hash TEXT PRIMARY KEY,
                player_id TEXT NOT NULL,
                expires_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE mail_outbox (
                id TEXT PRIMARY KEY,
                recipient TEXT NOT NULL,
                subject TEXT NOT NULL,
                body TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                sent_at BIGINT)
            """,
            """
            CREATE TABLE social_users (
                social_id TEXT PRIMARY KEY,
                name TEXT NOT NULL UNIQUE,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE social_tokens (
                token_hash TEXT PRIMARY KEY,
                social_id TEXT NOT NULL,
                expires_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE social_friends (
                social_id TEXT NOT NULL,
                friend_social_id TEXT NOT NULL,
                PRIMARY KEY (social_id, friend_social_id))
            """,
        ]),
        (2, "social users sign in with a password",
        [
            "ALTER TABLE social_users ADD COLUMN password_hash TEXT",
        ]),
        (3, "install counts, analytics events, promotion code redemptions",
        [
            """
            CREATE TABLE install_counts (
                package_id TEXT PRIMARY KEY,
                installs BIGINT NOT NULL)
            """,
            """
            CREATE TABLE analytics_events (
                player_id TEXT NOT NULL,
                event_id TEXT NOT NULL,
                event_name TEXT NOT NULL,
                level_number BIGINT,
                event_day TEXT NOT NULL,
                received_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, event_id))
            """,
            "CREATE INDEX analytics_events_day ON analytics_events (event_day, event_name)",
            """
            CREATE TABLE promo_redemptions (
                player_id TEXT NOT NULL,
                code TEXT NOT NULL,
                coins BIGINT NOT NULL,
                redeemed_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, code))
            """,
        ]),
        (4, "analytics events say which service they came from",
        [
            "ALTER TABLE analytics_events ADD COLUMN source TEXT NOT NULL DEFAULT 'game'",
        ]),
        (5, "social app requests",
        [
            """
            CREATE TABLE social_app_requests (
                request_id TEXT PRIMARY KEY,
                from_social_id TEXT NOT NULL,
                to_social_id TEXT NOT NULL,
                message TEXT NOT NULL,
                data TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            "CREATE INDEX social_app_requests_to ON social_app_requests (to_social_id, created_at)",
            "CREATE INDEX social_app_requests_from ON social_app_requests (from_social_id, to_social_id)",
        ]),
        (6, "coin operations: idempotency keys, matches and their players, wheel spins, once-per-account grants",
        [
            """
            CREATE TABLE economy_ops (
                player_id TEXT NOT NULL,
                op_key TEXT NOT NULL,
                op_kind TEXT NOT NULL,
                fingerprint TEXT NOT NULL,
                status BIGINT NOT NULL,
                body TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, op_key))
            """,
            """
            CREATE TABLE matches (
                match_id TEXT PRIMARY KEY,
                room_name TEXT NOT NULL,
                stake BIGINT NOT NULL,
                seats BIGINT NOT NULL,
                game_type BIGINT NOT NULL,
                created_at BIGINT NOT NULL,
                seen_at BIGINT NOT NULL,
                settlement BIGINT NOT NULL,
                settled_at BIGINT)
            """,
            "CREATE INDEX matches_room ON matches (room_name)",
            "CREATE INDEX matches_settlement ON matches (settlement, seen_at)",
            """
            CREATE TABLE match_players (
                match_id TEXT NOT NULL,
                player_id TEXT NOT NULL,
                staked BIGINT NOT NULL,
                report TEXT,
                PRIMARY KEY (match_id, player_id))
            """,
            """
            CREATE TABLE wheel_spins (
                player_id TEXT PRIMARY KEY,
                last_free_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE economy_once (
                player_id TEXT NOT NULL,
                grant_kind TEXT NOT NULL,
                granted_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, grant_kind))
            """,
        ]),
        (7, "leaderboard scores and achievement progress, kept from match results",
        [
            """
            CREATE TABLE leaderboard_scores (
                board_id TEXT NOT NULL,
                player_id TEXT NOT NULL,
                score BIGINT NOT NULL,
                reached_at BIGINT NOT NULL,
                PRIMARY KEY (board_id, player_id))
            """,
            "CREATE INDEX leaderboard_scores_rank ON leaderboard_scores (board_id, score, reached_at)",
            """
            CREATE TABLE achievement_progress (
                achievement_id TEXT NOT NULL,
                player_id TEXT NOT NULL,
                stat_value BIGINT NOT NULL,
                unlocked_at BIGINT,
                PRIMARY KEY (player_id, achievement_id))
            """,
        ]),
    ];

    /// <summary>Brings the schema to the newest step; returns the steps it applied.</summary>
    public static async Task<int> ApplyAsync(DbConnection connection, DateTimeOffset now, CancellationToken ct)
    {
        // Runs outside a transaction and before the loop, because the lookup for the first step
        // would fail on a new database without this table. IF NOT EXISTS lets every later start
        // pass through here unchanged.
        await Execute(connection, null, "CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT PRIMARY KEY, description TEXT NOT NULL, applied_at BIGINT NOT NULL)", ct);
        var applied = 0;
        // Each step gets its own transaction rather than all sharing one: if step 5 fails, steps 1
        // to 4 stay committed and the next call resumes at 5. The exception ends the loop, so no
        // later step runs on top of a missing one.
        foreach (var (version, description, statements) in Steps)
        {
            await using var tx = await connection.BeginTransactionAsync(ct);
            await using (var check = connection.CreateCommand())
            {
                // Microsoft.Data.Sqlite refuses to run a command on a connection with a pending
                // transaction unless the command carries that transaction, so each command in the
                // loop is given it.
                check.Transaction = tx;
                check.CommandText = "SELECT COUNT(*) FROM schema_migrations WHERE version = @v";
                Sql.Add(check, "@v", (long)version);
                // COUNT(*) yields one row even when nothing matches, so there is no null to
                // handle, and version is the primary key, so the value is 0 or 1. The continue
                // leaves through both using scopes: the command is disposed, then the transaction,
                // uncommitted and with nothing written.
                if (Convert.ToInt64(await check.ExecuteScalarAsync(ct)) > 0) continue;
            }
            // Statements run one at a time in array order, which matters where an index follows
            // the table it covers. A failure throws before the step is recorded, and disposing the
            // transaction undoes the statements that had already run.
            foreach (var statement in statements) await Execute(connection, tx, statement, ct);
            // Written in the same transaction as the statements. Recorded separately, a crash
            // between the two could leave tables in place with no record, and the next start would
            // fail on CREATE TABLE for a table that exists.
            await using (var record = connection.CreateCommand())
            {
                record.Transaction = tx;
                record.CommandText = "INSERT INTO schema_migrations (version, description, applied_at) VALUES (@v, @d, @t)";
                Sql.Add(record, "@v", (long)version);
                Sql.Add(record, "@d", description);
                // Unix time in milliseconds. The value comes from the caller once, so the steps
                // applied by one call share the same applied_at, and version, not time, tells
                // their order.
                Sql.Add(record, "@t", now.ToUnixTimeMilliseconds());
                await record.ExecuteNonQueryAsync(ct);
            }
            await tx.CommitAsync(ct);
            // Counted only after the commit, so skipped steps don't add to the result: an empty
            // database gives 7, one already at version 5 gives 2, and an up-to-date one gives 0.
            applied++;
        }
        return applied;
    }

    /// <summary>
    /// Runs one piece of SQL text without parameters and drops the affected-row count; failure
    /// shows only as an exception. A null tx means no explicit transaction, which only the creation
    /// of schema_migrations uses; the statements of a step must pass theirs.
    /// </summary>
    private static async Task Execute(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(ct);
    }
}
