using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Dicewood.Server.Storage;

/// <summary>
/// Ready means the database answers a query within a few seconds and holds the schema this server migrated,
/// and, for SQLite, that the file is still where the server opened it (a deleted file would take writes
/// that vanish with the last connection).
/// </summary>
internal sealed class StorageReadiness(SqlStore store) : IHealthCheck
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        if (store.Dialect is SqliteDialect sqlite && !File.Exists(sqlite.File))
            return HealthCheckResult.Unhealthy("the database file is gone");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(Timeout);
        try
        {
            var version = await store.SchemaVersionAsync(timeout.Token);
            return version == Migrations.Steps[^1].Version
                ? HealthCheckResult.Healthy()
                : HealthCheckResult.Unhealthy($"schema version {version}, expected {Migrations.Steps[^1].Version}");
        }
        catch (Exception ex) when (ex is System.Data.Common.DbException or OperationCanceledException or IOException or TimeoutException or InvalidOperationException)
        {
            return HealthCheckResult.Unhealthy("storage does not answer", ex);
        }
    }
}
