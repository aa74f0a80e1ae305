using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using Dicewood.Server.Tests.Backend;
using Dicewood.Server.Tests.Rooms;
using Npgsql;

namespace Dicewood.Server.Tests.Cluster;

/// <summary>A test of several server processes as one cluster; skipped (and reported so) unless both
/// DICEWOOD_TEST_REDIS and DICEWOOD_TEST_POSTGRES are set.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (ClusterRig.Redis is null) Skip = "DICEWOOD_TEST_REDIS is not set";
        else if (TestStore.PostgresConnectionString is null) Skip = TestStore.NoPostgres;
    }
}

/// <summary>
/// Server nodes as separate processes on loopback ports, joined through one Redis under a cluster id of
/// their own and sharing a fresh PostgreSQL schema. Each node's output is kept for a failing test's message.
/// </summary>
public sealed class ClusterRig : IAsyncDisposable
{
    /// <summary>The cluster tests run one after another, so no more than one cluster's processes share the machine.</summary>
    public const string Collection = "cluster";

    public static readonly string? Redis = Environment.GetEnvironmentVariable("DICEWOOD_TEST_REDIS") is { Length: > 0 } r ? r : null;

    private readonly string _schema = $"c_{Guid.NewGuid():N}";
    private readonly string _clusterId = $"test-{Guid.NewGuid():N}";
    private readonly List<ServerProcess> _nodes = [];
    private readonly IDictionary<string, string> _settings;

    private ClusterRig(string redis, IDictionary<string, string>? settings)
    {
        RedisAddress = redis;
        _settings = settings ?? new Dictionary<string, string>();
    }

    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    public string RedisAddress { get; }
    public IReadOnlyList<ServerProcess> Nodes => _nodes;

    private string Postgres => new NpgsqlConnectionStringBuilder(TestStore.PostgresConnectionString) { SearchPath = _schema }.ToString();

    public static async Task<ClusterRig> StartAsync(int nodes, string? redis = null, IDictionary<string, string>? settings = null)
    {
        var rig = new ClusterRig(redis ?? Redis!, settings);
        await Execute($"CREATE SCHEMA {rig._schema}");
        try
        {
            await Task.WhenAll(Enumerable.Range(0, nodes).Select(_ => rig.AddNodeAsync(waitForAll: false)));
            await rig.UntilAllSeeAsync();
        }
        catch
        {
            await rig.DisposeAsync();
            throw;
        }
        return rig;
    }

    public async Task<ServerProcess> AddNodeAsync(bool waitForAll = true)
    {
        // The node port is free when picked and bound only when the node starts: another process on the
        // machine may take it meanwhile. That node exits at once, and one on another free port takes its place.
        for (var attempt = 1; ; attempt++)
        {
            var node = StartNode();
            lock (_nodes) _nodes.Add(node);
            try
            {
                await node.ReadyAsync();
            }
            catch (InvalidOperationException) when (attempt < 3 && node.PortTaken)
            {
                lock (_nodes) _nodes.Remove(node);
                await node.DisposeAsync();
                continue;
            }
            if (waitForAll) await UntilAllSeeAsync();
            return node;
        }
    }

    private ServerProcess StartNode() => ServerProcess.Start(ServerDll(), new Dictionary<string, string>(_settings)
    {
        ["Cluster:Redis"] = RedisAddress,
        ["Cluster:ClusterId"] = _clusterId,
        ["Cluster:NodePort"] = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Storage:PostgresConnectionString"] = Postgres,
    },
    // The key goes by the environment, never on a command line other users can read.
    new Dictionary<string, string> { ["DICEWOOD_Backend__RoomsTokenKeyPem"] = Key.ExportPkcs8PrivateKeyPem() });

    /// <summary>Waits until every live node sees all live nodes as active members.</summary>
    public async Task UntilAllSeeAsync()
    {
        var live = _nodes.Where(n => !n.Killed).ToList();
        foreach (var node in live) await node.UntilSeesAsync(live.Count);
    }

    /// <summary>Runs a step; when it fails, the failure carries what the live nodes printed last.</summary>
    public async Task Explained(Func<Task> step)
    {
        try
        {
            await step();
        }
        catch (Exception ex)
        {
            var output = string.Join("\n\n", _nodes.Where(n => !n.Killed).Select((n, i) => $"== node {i}\n{n.Output}"));
            throw new InvalidOperationException(ex.Message + "\n" + output, ex);
        }
    }

    public string Token(string userId) => TestServer.SignToken(Key, userId, TimeSpan.FromHours(1), "dicewood-rooms", DateTime.UtcNow);

    public async ValueTask DisposeAsync()
    {
        await Task.WhenAll(_nodes.Select(n => n.DisposeAsync().AsTask()));
        await Execute($"DROP SCHEMA IF EXISTS {_schema} CASCADE");
        Key.Dispose();
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The server program this test build was built with.</summary>
    public static string ServerDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = here.Parent!.Name;
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Dicewood.slnx"))) root = root.Parent;
        if (root is null) throw new InvalidOperationException("The repository root is not above " + AppContext.BaseDirectory);
        return Path.Combine(root.FullName, "src", "Dicewood.Server", "bin", configuration, "net10.0", "Dicewood.Server.dll");
    }

    private static async Task Execute(string sql)
    {
        await using var connection = new NpgsqlConnection(TestStore.PostgresConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}

/// <summary>
/// The server program as a process of its own, with a home and data folder of its own. It runs under a small
/// shell that holds the read end of a pipe from this test process: however this process ends (a killed test
/// host too), the pipe closes and the shell kills the server, so no node outlives its tests.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    // Passes a stop on to the server and waits for it; kills it once the test process's end of stdin closed.
    private const string Supervisor = """
        exec 3<&0
        "$@" </dev/null &
        server=$!
        echo "server pid $server"
        trap 'kill -TERM $server' TERM
        (while read -r _; do :; done; kill -KILL $server 2>/dev/null) <&3 &
        watcher=$!
        exec 3<&-
        wait $server; status=$?
        while kill -0 $server 2>/dev/null; do wait $server; status=$?; done
        kill $watcher 2>/dev/null
        exit $status
        """;

    private readonly Process _process;
    private readonly string _home;
    private readonly List<string> _output = [];
    private readonly TaskCompletionSource<string> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<int> _serverPid = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process, string home)
    {
        _process = process;
        _home = home;
    }

    public string Address => _address.Task.Result;
    public bool Killed { get; private set; }
    /// <summary>A port the node was given was taken by the time it bound it.</summary>
    public bool PortTaken { get; private set; }
    /// <summary>The server's own process (not its supervising shell's).</summary>
    public int ProcessId => _serverPid.Task.Result;

    /// <summary>The server program with these settings, on a free loopback port.</summary>
    public static ServerProcess Start(string serverDll, IDictionary<string, string> settings, IDictionary<string, string>? environment = null)
    {
        var home = Directory.CreateTempSubdirectory("dicewood-node-").FullName;
        var start = new ProcessStartInfo("sh")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var arg in new[] { "-c", Supervisor, "sh", "dotnet", serverDll }) start.ArgumentList.Add(arg);
        foreach (var arg in new[] { "--urls", "http://127.0.0.1:0", "--Server:DataFolder=" + home }) start.ArgumentList.Add(arg);
        foreach (var (name, value) in settings) start.ArgumentList.Add($"--{name}={value}");
        start.Environment["HOME"] = home;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        start.Environment["DOTNET_gcServer"] = "0";
        var process = Process.Start(start)!;
        var node = new ServerProcess(process, home);
        process.OutputDataReceived += (_, e) => node.Heard(e.Data);
        process.ErrorDataReceived += (_, e) => node.Heard(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return node;
    }

    private void Heard(string? line)
    {
        if (line is null) return;
        const string pid = "server pid ";
        if (line.StartsWith(pid, StringComparison.Ordinal) && int.TryParse(line.AsSpan(pid.Length), out var serverPid))
        {
            _serverPid.TrySetResult(serverPid);
            return;
        }
        lock (_output) _output.Add(line);
        if (line.Contains("Address already in use", StringComparison.Ordinal)) PortTaken = true;
        const string listening = "Now listening on: ";
        var at = line.IndexOf(listening, StringComparison.Ordinal);
        if (at >= 0) _address.TrySetResult(line[(at + listening.Length)..].Trim());
    }

    public string Output
    {
        get
        {
            lock (_output) return string.Join("\n", _output.TakeLast(60));
        }
    }

    public async Task ReadyAsync()
    {
        var exited = _process.WaitForExitAsync();
        var started = await Task.WhenAny(_address.Task, exited, Task.Delay(TimeSpan.FromSeconds(60)));
        if (started != _address.Task) throw new InvalidOperationException("The node did not start:\n" + Output);
    }

    /// <summary>Waits (up to a minute) until the node is ready and sees that many active nodes.</summary>
    public async Task UntilSeesAsync(int nodes)
    {
        using var http = new HttpClient { BaseAddress = new Uri(Address), Timeout = TimeSpan.FromSeconds(5) };
        for (var i = 0; i < 600; i++)
        {
            try
            {
                var answer = JsonDocument.Parse(await http.GetStringAsync("readyz")).RootElement;
                if (answer.GetProperty("nodes").ValueKind == JsonValueKind.Number && answer.GetProperty("nodes").GetInt32() == nodes) return;
            }
            // Not listening yet, or too slow to answer on a busy machine: ask again.
            catch (Exception e) when (e is HttpRequestException or SocketException or TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        throw new InvalidOperationException($"The node never saw {nodes} nodes:\n" + Output);
    }

    /// <summary>Asks the process to stop, as an operator's stop does.</summary>
    public void Stop() => Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();

    /// <summary>Waits (up to a minute) until the process has exited.</summary>
    public async Task ExitedAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await _process.WaitForExitAsync(timeout.Token);
    }

    /// <summary>Waits (up to a minute) until the node answers that it is not ready, or takes no new connection.</summary>
    public async Task UntilUnreadyAsync()
    {
        using var http = new HttpClient { BaseAddress = new Uri(Address), Timeout = TimeSpan.FromSeconds(5) };
        for (var i = 0; i < 600; i++)
        {
            try
            {
                if ((await http.GetAsync("readyz")).StatusCode == HttpStatusCode.ServiceUnavailable) return;
            }
            // A stopping node may close a connection it just took before the client reads its address.
            catch (Exception e) when (e is HttpRequestException or SocketException)
            {
                return;
            }
            catch (TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        throw new InvalidOperationException("The node stayed ready:\n" + Output);
    }

    /// <summary>Ends the process at once, as a crash would.</summary>
    public void Kill()
    {
        Killed = true;
        _process.Kill(entireProcessTree: true);
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
        Directory.Delete(_home, recursive: true);
    }
}
