using System.Reflection;
using Dicewood.Server.Storage;
using Npgsql;
using Xunit.Sdk;

namespace Dicewood.Server.Tests.Backend;

/// <summary>The "postgres" case of a storage theory. Without DICEWOOD_TEST_POSTGRES it is reported as
/// skipped, so a run without the database shows that these cases did not run.</summary>
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute()
    {
        if (TestStore.PostgresConnectionString is null) Skip = TestStore.NoPostgres;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["postgres"]];
}

/// <summary>A test that needs PostgreSQL; skipped (and reported so) without DICEWOOD_TEST_POSTGRES.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestStore.PostgresConnectionString is null) Skip = TestStore.NoPostgres;
    }
}

/// <summary>A fresh store per test: a SQLite file in a temp folder, or a fresh PostgreSQL schema in the
/// database that DICEWOOD_TEST_POSTGRES names.</summary>
public sealed class TestStore : IAsyncDisposable
{
    public const string NoPostgres = "DICEWOOD_TEST_POSTGRES is not set";

    public static readonly string? PostgresConnectionString = Environment.GetEnvironmentVariable("DICEWOOD_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    private readonly Func<SqlDialect> _dialect;
    private readonly Func<Task> _cleanup;

    public SqlStore Store { get; private set; }

    private TestStore(Func<SqlDialect> dialect, Func<Task> cleanup)
    {
        _dialect = dialect;
        _cleanup = cleanup;
        Store = new SqlStore(dialect());
    }

    public static async Task<TestStore> OpenAsync(string engine)
    {
        TestStore store;
        if (engine == "sqlite")
        {
            var folder = Directory.CreateTempSubdirectory("dicewood-store-").FullName;
            var file = Path.Combine(folder, "test.db");
            store = new TestStore(() => new SqliteDialect(file), () =>
            {
                Directory.Delete(folder, recursive: true);
                return Task.CompletedTask;
            });
        }
        else
        {
            if (PostgresConnectionString is null) throw new InvalidOperationException(NoPostgres);
            var schema = $"t_{Guid.NewGuid():N}";
            await Execute(PostgresConnectionString, $"CREATE SCHEMA {schema}");
            var scoped = new NpgsqlConnectionStringBuilder(PostgresConnectionString) { SearchPath = schema }.ToString();
            store = new TestStore(() => new PostgresDialect(scoped), () => Execute(PostgresConnectionString, $"DROP SCHEMA {schema} CASCADE"));
        }
        await store.Store.MigrateAsync(DateTimeOffset.UnixEpoch);
        return store;
    }

    /// <summary>Closes the store and opens the same database again, as a restarted server would.</summary>
    public async Task<SqlStore> ReopenAsync()
    {
        Store.Dispose();
        Store = new SqlStore(_dialect());
        await Store.MigrateAsync(DateTimeOffset.UnixEpoch);
        return Store;
    }

    private static async Task Execute(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        Store.Dispose();
        await _cleanup();
    }
}
