using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Dicewood.Server.Storage;

public static class StorageModule
{
    public const string PostgresSetting = "Storage:PostgresConnectionString";
    /// <summary>Connections one server keeps open to PostgreSQL at most (Npgsql's pool, 100 unless set here or in
    /// the connection string): the servers sharing one database together must stay under its connection limit.</summary>
    public const string PostgresPoolSetting = "Storage:PostgresMaxPoolSize";
    public const string SqliteFileName = "dicewood.db";
    /// <summary>Health checks with this tag decide readiness.</summary>
    public const string ReadyTag = "ready";

    /// <summary>One <see cref="SqlStore"/> for the whole server: PostgreSQL when
    /// <c>Storage:PostgresConnectionString</c> is set, else SQLite in the data folder. The schema is
    /// brought up to date by <see cref="StorageStartup"/> before the server takes requests.</summary>
    public static IServiceCollection AddServerStorage(this IServiceCollection services, IConfiguration configuration)
    {
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton(_ => ServerDataFolder.FromConfiguration(configuration));
        services.TryAddSingleton(sp =>
        {
            var postgres = configuration[PostgresSetting];
            SqlDialect dialect = string.IsNullOrWhiteSpace(postgres)
                ? new SqliteDialect(sp.GetRequiredService<ServerDataFolder>().File(SqliteFileName))
                : new PostgresDialect(WithPoolSize(postgres, configuration.GetValue<int>(PostgresPoolSetting)));
            return new SqlStore(dialect);
        });
        services.TryAddSingleton<IBackendStore>(sp => sp.GetRequiredService<SqlStore>());
        services.TryAddSingleton<ISocialStore>(sp => sp.GetRequiredService<SqlStore>());
        services.TryAddSingleton<IPublisherStore>(sp => sp.GetRequiredService<SqlStore>());
        if (!services.Any(d => d.ImplementationType == typeof(StorageStartup)))
        {
            services.AddHostedService<StorageStartup>();
            services.AddHealthChecks().AddCheck<StorageReadiness>("storage", tags: [ReadyTag]);
        }
        return services;
    }

    private static string WithPoolSize(string connectionString, int maxPoolSize)
    {
        if (maxPoolSize <= 0) return connectionString;
        return new Npgsql.NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = maxPoolSize }.ConnectionString;
    }
}

/// <summary>Creates or migrates the schema at start, before the server listens.</summary>
internal sealed partial class StorageStartup(SqlStore store, TimeProvider clock, ILogger<StorageStartup> logger) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var applied = await store.MigrateAsync(clock.GetUtcNow(), cancellationToken);
        StorageReady(logger, store.Dialect.Name, applied, await store.SchemaVersionAsync(cancellationToken));
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    [LoggerMessage(1, LogLevel.Information, "Storage ready: {Engine}, {Applied} migration step(s) applied, schema version {Version}")]
    private static partial void StorageReady(ILogger logger, string engine, int applied, int version);
}
