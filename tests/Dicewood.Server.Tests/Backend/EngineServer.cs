using Microsoft.AspNetCore.Builder;
using Npgsql;

namespace Dicewood.Server.Tests.Backend;

/// <summary>The real server on one storage engine: "sqlite" in a temp folder, or "postgres" in a fresh schema
/// of the DICEWOOD_TEST_POSTGRES database. Both go away with the server.</summary>
public sealed class EngineServer : IAsyncDisposable
{
    private readonly string _folder;
    private readonly string? _schema;

    public BackendServer Server { get; }

    private EngineServer(BackendServer server, string folder, string? schema)
    {
        Server = server;
        _folder = folder;
        _schema = schema;
    }

    /// <param name="postgres">The connection string the server uses, when it must differ from the test database's (a schema is added).</param>
    public static async Task<EngineServer> StartAsync(string engine, IDictionary<string, string?>? settings = null,
        Action<WebApplicationBuilder>? configure = null, string? postgres = null)
    {
        var folder = Directory.CreateTempSubdirectory("dicewood-engine-").FullName;
        var all = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>());
        string? schema = null;
        if (engine == "postgres")
        {
            schema = $"h_{Guid.NewGuid():N}";
            await Execute($"CREATE SCHEMA {schema}");
            all["Storage:PostgresConnectionString"] = new NpgsqlConnectionStringBuilder(postgres ?? TestStore.PostgresConnectionString!) { SearchPath = schema }.ToString();
        }
        return new EngineServer(await BackendServer.StartAsync(folder, settings: all, configure: configure), folder, schema);
    }

    internal static async Task Execute(string sql)
    {
        await using var c = new NpgsqlConnection(TestStore.PostgresConnectionString);
        await c.OpenAsync();
        await using var command = new NpgsqlCommand(sql, c);
        await command.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        if (_schema is not null) await Execute($"DROP SCHEMA {_schema} CASCADE");
        Directory.Delete(_folder, recursive: true);
    }
}
