using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dicewood.Server.Storage;

/// <summary>The few places where SQLite and PostgreSQL differ; the SQL itself is shared.</summary>
public abstract class SqlDialect : IDisposable
{
    public abstract string Name { get; }

    public abstract DbConnection CreateConnection();

    /// <summary>Run inside a transaction before a read-modify-write of one player's rows, so concurrent
    /// writers of that player queue up. Null where the transaction itself already serialises writers.</summary>
    public abstract string? LockAccountSql { get; }

    /// <summary>True where the engine admits one writer at a time: write transactions then go through one
    /// in-memory queue with group commit instead of polling a busy database file.</summary>
    public virtual bool SingleWriter => false;

    /// <summary>Once per start, before migrations.</summary>
    public virtual Task PrepareAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>SQL that makes other servers of one database wait while this one migrates, and its release;
    /// null where one database has one server.</summary>
    public virtual string? MigrationLockSql => null;
    public virtual string? MigrationUnlockSql => null;

    public virtual void Dispose() { }
}

public sealed class SqliteDialect : SqlDialect
{
    public SqliteDialect(string file)
    {
        File = file;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        CreatePrivately(file);
    }

    /// <summary>The database holds password and session hashes, so a new one is made readable by the server's
    /// user only (SQLite gives its -wal and -shm files the same mode). An empty file is an empty database.</summary>
    private static void CreatePrivately(string file)
    {
        if (OperatingSystem.IsWindows() || System.IO.File.Exists(file)) return;
        try
        {
            using var _ = new FileStream(file, new FileStreamOptions
            {
                Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        catch (IOException) when (System.IO.File.Exists(file))
        {
            // Made by another process in the meantime.
        }
    }

    private readonly string _connectionString;

    public override string Name => "sqlite";

    public string File { get; }

    public override DbConnection CreateConnection() => new SqliteConnection(_connectionString);

    // Writes run one batch at a time (see SingleWriter), so no row lock is needed.
    public override string? LockAccountSql => null;

    public override bool SingleWriter => true;

    public override async Task PrepareAsync(DbConnection connection, CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL;";
        await command.ExecuteNonQueryAsync(ct);
    }

    public override void Dispose() => SqliteConnection.ClearAllPools();
}

public sealed class PostgresDialect(string connectionString) : SqlDialect
{
    private readonly NpgsqlDataSource _dataSource = NpgsqlDataSource.Create(connectionString);

    public override string Name => "postgres";

    public override DbConnection CreateConnection() => _dataSource.CreateConnection();

    public override string? LockAccountSql => "SELECT player_id FROM accounts WHERE player_id = @player FOR UPDATE";

    // Nodes of a cluster start together on one database: one migrates while the others wait, then find it done.
    private const long MigrationLock = 0x44494345;
    public override string? MigrationLockSql => $"SELECT pg_advisory_lock({MigrationLock})";
    public override string? MigrationUnlockSql => $"SELECT pg_advisory_unlock({MigrationLock})";

    public override void Dispose() => _dataSource.Dispose();
}
