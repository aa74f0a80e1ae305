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
        var loaded = await File.ReadAllTextAsync($"/proc/{server.ProcessId}/maps");
        Assert.DoesNotContain("Orleans", loaded);
        Assert.DoesNotContain("StackExchange.Redis", loaded);
    }
}
