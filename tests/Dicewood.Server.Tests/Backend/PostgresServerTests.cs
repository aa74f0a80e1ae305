/*
 * Starts the server twice on one new PostgreSQL schema and checks that an account and its data
 * outlive the restart. The test creates the schema itself, points the server at it through the
 * search path, and drops it at the end. It does not use EngineServer, because that drops its
 * schema together with the server.
 */
using Dicewood.Services.Backend;
using Npgsql;

namespace Dicewood.Server.Tests.Backend;

/// <summary>The whole server on PostgreSQL (skipped without DICEWOOD_TEST_POSTGRES).</summary>
public class PostgresServerTests
{
    [PostgresFact]
    public async Task The_server_migrates_a_fresh_schema_and_keeps_data_across_a_restart()
    {
        var baseConnection = TestStore.PostgresConnectionString!;
        // A random name lets several runs share one database without seeing each other's tables.
        var schema = $"s_{Guid.NewGuid():N}";
        await using (var c = new NpgsqlConnection(baseConnection))
        {
            await c.OpenAsync();
            await new NpgsqlCommand($"CREATE SCHEMA {schema}", c).ExecuteNonQueryAsync();
        }
        var folder = Directory.CreateTempSubdirectory("dicewood-pg-").FullName;
        var settings = new Dictionary<string, string?>
        {
            ["Storage:PostgresConnectionString"] = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema }.ToString(),
        };
        try
        {
            string id;
            // The block disposes the first server completely before the second starts, so nothing
            // held in its memory can answer the later reads.
            await using (var server = await BackendServer.StartAsync(folder, settings: settings))
            {
                var player = server.NewPlayer();
                id = await player.SignIn("pg-device");
                _ = (await player.Call((ok, fail) => player.Client.UpdateUserData(new Dictionary<string, string> { ["Score"] = "77" }, UserDataPermission.Public, ok, fail))).Ok;
            }
            await using (var server = await BackendServer.StartAsync(folder, settings: settings))
            {
                var player = server.NewPlayer();
                // The same custom id from a new client must lead to the same player, which is
                // possible only if the account was stored.
                Assert.Equal(id, await player.SignIn("pg-device"));
                var data = (await player.Call<IReadOnlyDictionary<string, UserDataRecord>>((ok, fail) => player.Client.GetUserData(id, ok, fail))).Ok;
                Assert.Equal("77", data["Score"].Value);
            }
            // The folder is the server's data folder, so a missing database file there shows that
            // SQLite was not used alongside.
            Assert.False(File.Exists(Path.Combine(folder, "dicewood.db")));
        }
        finally
        {
            // Runs after a failed assertion too. CASCADE is needed because the schema holds the
            // tables made by the server's migration.
            await using var c = new NpgsqlConnection(baseConnection);
            await c.OpenAsync();
            await new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c).ExecuteNonQueryAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
