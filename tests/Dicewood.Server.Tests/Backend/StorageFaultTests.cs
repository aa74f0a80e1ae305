using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using Dicewood.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Dicewood.Server.Tests.Backend;

/// <summary>What a player and an operator see when storage fails under a running server: the documented
/// ServerError problem (details in the log only) and a readiness check that says so.</summary>
public sealed class StorageFaultTests
{
    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task An_unexpected_storage_error_answers_the_server_error_problem_and_logs_the_details(string engine)
    {
        var log = new CapturedLog();
        await using var running = await EngineServer.StartAsync(engine, configure: builder => builder.Logging.AddProvider(log));
        var server = running.Server;
        var player = server.NewPlayer();
        await player.SignIn();
        using var http = server.Http();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", player.Client.SessionTicket);

        // A table goes missing under the running server: every read of it fails in the database.
        await using (var c = server.Services.GetRequiredService<SqlStore>().Dialect.CreateConnection())
        {
            await c.OpenAsync();
            await using var drop = c.CreateCommand();
            drop.CommandText = "DROP TABLE friends";
            await drop.ExecuteNonQueryAsync();
        }
        var response = await http.GetAsync("backend/me/friends");

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        var body = await response.Content.ReadAsStringAsync();
        var problem = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, object>>(body)!;
        Assert.Equal("ServerError", problem["code"].ToString());
        Assert.DoesNotContain("friends", body);
        Assert.Contains(log.Lines, line => line.Contains("friends"));
    }

    [Fact]
    public async Task Readiness_fails_while_the_sqlite_file_is_gone_and_liveness_stays_ok()
    {
        await using var running = await EngineServer.StartAsync("sqlite");
        var server = running.Server;
        using var http = server.Http();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("readyz")).StatusCode);

        var file = ((SqliteDialect)server.Services.GetRequiredService<SqlStore>().Dialect).File;
        File.Move(file, file + ".away");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("readyz")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("healthz")).StatusCode);

        File.Move(file + ".away", file);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("readyz")).StatusCode);
    }

    [PostgresFact]
    public async Task Readiness_fails_while_postgres_cannot_be_reached_and_recovers()
    {
        var target = new NpgsqlConnectionStringBuilder(TestStore.PostgresConnectionString!);
        await using var link = await LoopbackLink.StartAsync(target.Host!, target.Port);
        var through = new NpgsqlConnectionStringBuilder(TestStore.PostgresConnectionString!) { Host = "127.0.0.1", Port = link.Port, Timeout = 2, Pooling = false };
        await using var running = await EngineServer.StartAsync("postgres", postgres: through.ToString());
        using var http = running.Server.Http();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("readyz")).StatusCode);

        link.Cut();
        var cut = await http.GetAsync("readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, cut.StatusCode);
        Assert.Equal("unavailable", (await cut.Content.ReadFromJsonAsync<Dictionary<string, string>>())!["status"]);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("healthz")).StatusCode);

        link.Restore();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("readyz")).StatusCode);
    }
}

/// <summary>Log lines of a test server, kept in memory.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose() { }

    private sealed class Logger(CapturedLog owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) owner._lines.Enqueue(formatter(state, exception) + " " + exception);
        }
    }
}

/// <summary>A loopback TCP forwarder to a server that the test can cut (refusing and dropping connections) and restore.</summary>
public sealed class LoopbackLink : IAsyncDisposable
{
    private readonly TcpListener _listener = new(System.Net.IPAddress.Loopback, 0);
    private readonly string _host;
    private readonly int _port;
    private readonly List<TcpClient> _open = [];
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _cut;
    private Task _accepting = Task.CompletedTask;

    private LoopbackLink(string host, int port)
    {
        _host = host;
        _port = port;
    }

    public int Port => ((System.Net.IPEndPoint)_listener.LocalEndpoint).Port;

    public static Task<LoopbackLink> StartAsync(string host, int port)
    {
        var link = new LoopbackLink(host, port);
        link._listener.Start();
        link._accepting = link.AcceptAsync();
        return Task.FromResult(link);
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            if (_cut)
            {
                client.Dispose();
                continue;
            }
            var upstream = new TcpClient();
            try { await upstream.ConnectAsync(_host, _port); }
            catch (SocketException)
            {
                client.Dispose();
                upstream.Dispose();
                continue;
            }
            lock (_open) _open.AddRange([client, upstream]);
            _ = Pump(client.GetStream(), upstream.GetStream());
            _ = Pump(upstream.GetStream(), client.GetStream());
        }
    }

    private static async Task Pump(NetworkStream from, NetworkStream to)
    {
        try { await from.CopyToAsync(to); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException) { }
    }

    public void Cut()
    {
        _cut = true;
        lock (_open)
        {
            foreach (var c in _open) c.Dispose();
            _open.Clear();
        }
    }

    public void Restore() => _cut = false;

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        Cut();
        await _accepting;
    }
}
