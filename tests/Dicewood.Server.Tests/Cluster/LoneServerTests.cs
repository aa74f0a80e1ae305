/*
 * Starts real server processes and checks that one without settings becomes ready with no cluster
 * library loaded, while a node that is given a Redis address but lacks its database or key fails
 * to start and names the missing setting.
 */
namespace Dicewood.Server.Tests.Cluster;

public sealed class LoneServerTests
{
    [UnixFact]
    public async Task A_server_started_alone_loads_nothing_of_the_cluster_runtime()
    {
        await using var server = ServerProcess.Start(ClusterRig.ServerDll(), new Dictionary<string, string>());
        await server.ReadyAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.Address) };
        Assert.Contains("\"ready\"", await http.GetStringAsync("readyz"));
        // Linux lists the files mapped into the process here, so an assembly loaded from disk
        // shows by name. Read it after readiness, when startup has done its loading.
        var loaded = await File.ReadAllTextAsync($"/proc/{server.ProcessId}/maps");
        Assert.DoesNotContain("Orleans", loaded);
        Assert.DoesNotContain("StackExchange.Redis", loaded);
    }
}

public sealed class ClusterSettingsTests
{
    [Theory]
    [InlineData("", "set Storage:PostgresConnectionString")]
    [InlineData("Host=127.0.0.1;Database=none", "set Backend:RoomsTokenKeyPem on each")]
    public async Task A_cluster_node_without_its_shared_database_or_key_refuses_to_start_and_says_which(string postgres, string says)
    {
        await using var node = ServerProcess.Start(ClusterRig.ServerDll(), new Dictionary<string, string>
        {
            ["Cluster:Redis"] = "127.0.0.1:1", ["Storage:PostgresConnectionString"] = postgres,
        });
        // The failed startup surfaces while waiting for readiness, not in Start, and the exception
        // carries the text that is checked.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(node.ReadyAsync);
        Assert.Contains(says, refused.Message);
    }
}
