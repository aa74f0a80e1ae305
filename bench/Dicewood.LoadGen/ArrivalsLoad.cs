using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.WebSockets;
using Dicewood.Services.Backend;
using Dicewood.Services.Rooms;

namespace Dicewood.LoadGen;

/// <summary>
/// New players arriving at a steady rate, each the whole way a guest takes to a public two-seat table: guest
/// sign-in, rooms token, connection, join at random by the table's mode, else create the table (the service
/// seats a create at a table of the same mode opened meanwhile), until both seats are taken. Measures the
/// arrivals a second it kept up with and the time from the first request to both seated, and checks that
/// nobody was left alone at a table or seated twice. The server must admit that many new guests from one
/// address (--Backend:RateLimit:NewGuestsPerAddress, LoginPermitLimit).
/// </summary>
public static class ArrivalsLoad
{
    private const string Mode = "Classic:500";

    public static async Task<int> RunAsync(string[] argv)
    {
        var args = new LoadArgs(argv);
        var urls = args.LoopbackUrls();
        var rate = args.Double("rate", 100);
        var seconds = args.Double("seconds", 10);
        var title = args.Text("title", "D1CE");
        var appId = args.Text("app-id", "dicewood-rooms");
        var label = args.Text("label", "arrivals");
        // --warm-urls: this process first runs its own code once against other servers (a second run of the
        // same build), so the measured run counts the servers' start, not the load generator's.
        if (args.Optional("warm-urls") is { } warm)
        {
            var warmNodes = new LoadArgs(["--urls", warm]).LoopbackUrls().Select(u => new Node(u)).ToArray();
            await MeasureAsync(warmNodes, args.Double("warm-rate", 200), args.Double("warm-seconds", 2), title, appId, label + "-warm-up", Console.Error);
        }
        var nodes = urls.Select(u => new Node(u)).ToArray();
        // --watchers N: players who sit in the lobby meanwhile, as the game's do while they look for a table,
        // and are sent the room list's updates as tables open and fill.
        var watchers = await Task.WhenAll(Enumerable.Range(0, args.Int("watchers", 0)).Select(i =>
            LobbyWatcher.StartAsync(nodes[i % nodes.Length], title, appId, $"watch-{Guid.NewGuid():N}")));
        try
        {
            var code = await MeasureAsync(nodes, rate, seconds, title, appId, label, Console.Out);
            if (watchers.Length > 0)
                Console.WriteLine($"{label} watchers={watchers.Length} list_updates_received={watchers.Sum(w => w.Updates)} watchers_dropped={watchers.Count(w => w.Dropped)}");
            return code;
        }
        finally
        {
            await Task.WhenAll(watchers.Select(w => w.CloseAsync()));
        }
    }

    /// <summary>A player in the lobby: counts the room list updates it is sent and keeps its connection alive.</summary>
    private sealed class LobbyWatcher
    {
        private readonly ClientWebSocket _socket = new();
        private readonly CancellationTokenSource _stop = new();
        private Task _receive = Task.CompletedTask;
        private Task _keepAlive = Task.CompletedTask;
        private int _updates;

        public int Updates => Volatile.Read(ref _updates);
        public bool Dropped => _receive.IsCompleted && !_stop.IsCancellationRequested;

        public static async Task<LobbyWatcher> StartAsync(Node node, string title, string appId, string customId)
        {
            var (playerId, token) = await SignInAsync(node, title, appId, customId);
            var watcher = new LobbyWatcher();
            watcher._socket.Options.KeepAliveInterval = TimeSpan.Zero;
            await watcher._socket.ConnectAsync(node.Rooms, CancellationToken.None);
            watcher._receive = watcher.ReceiveAsync();
            await watcher.SendAsync(new HelloMessage(RoomsCodec.ProtocolVersion, appId, "arrivals", playerId, token));
            await watcher.SendAsync(JoinLobbyMessage.Instance);
            watcher._keepAlive = watcher.KeepAliveAsync();
            return watcher;
        }

        private readonly SemaphoreSlim _sending = new(1, 1);

        private async Task SendAsync(RoomsClientMessage message)
        {
            await _sending.WaitAsync();
            try { await _socket.SendAsync(RoomsCodec.Encode(message), WebSocketMessageType.Binary, true, CancellationToken.None); }
            finally { _sending.Release(); }
        }

        private async Task KeepAliveAsync()
        {
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    await Task.Delay(TimeSpan.FromSeconds(2), _stop.Token);
                    await SendAsync(PingMessage.Instance);
                }
            }
            catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
            {
            }
        }

        private Task ReceiveAsync() => ReceiveMessagesAsync(_socket, message =>
        {
            if (message is RoomListMessage) Interlocked.Increment(ref _updates);
            return Task.CompletedTask;
        });

        public async Task CloseAsync()
        {
            _stop.Cancel();
            await _keepAlive;
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                if (_socket.State == WebSocketState.Open) await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
            }
            catch (Exception ex) when (ex is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
            {
            }
            _socket.Dispose();
        }
    }

    private static async Task<(string PlayerId, string Token)> SignInAsync(Node node, string title, string appId, string customId)
    {
        using var login = await node.Http.PostAsJsonAsync("backend/login/custom-id", new CustomIdLoginRequest(title, customId, true));
        if (!login.IsSuccessStatusCode) throw new ArrivalFailed($"sign-in: {(int)login.StatusCode}");
        var session = (await login.Content.ReadFromJsonAsync<LoginResponse>())!;
        using var tokenRequest = new HttpRequestMessage(HttpMethod.Post, "backend/rooms-token") { Content = JsonContent.Create(new RoomsTokenRequest(appId)) };
        tokenRequest.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.SessionTicket);
        using var tokenAnswer = await node.Http.SendAsync(tokenRequest);
        if (!tokenAnswer.IsSuccessStatusCode) throw new ArrivalFailed($"rooms token: {(int)tokenAnswer.StatusCode}");
        return (session.PlayerId, (await tokenAnswer.Content.ReadFromJsonAsync<RoomsTokenResponse>())!.Token);
    }

    private static async Task<int> MeasureAsync(Node[] nodes, double rate, double seconds, string title, string appId, string label, TextWriter output)
    {
        var arrivals = (int)(rate * seconds) & ~1;
        var run = Guid.NewGuid().ToString("N")[..8];
        var seatedMs = new double[arrivals];
        var phases = new Phases[arrivals];
        var failures = new ConcurrentDictionary<string, int>();
        var rooms = new ConcurrentDictionary<string, ConcurrentBag<string>>();
        var players = new ArrivalClient[arrivals];
        var started = Stopwatch.GetTimestamp();
        var period = Stopwatch.Frequency / rate;
        var tasks = new Task[arrivals];
        for (var i = 0; i < arrivals; i++)
        {
            // Open loop: each arrival starts at its time whether or not the earlier ones are done.
            var due = started + (long)(i * period);
            while (Stopwatch.GetTimestamp() < due) await Task.Delay(1);
            var index = i;
            tasks[i] = Task.Run(async () =>
            {
                var begin = Stopwatch.GetTimestamp();
                try
                {
                    var player = players[index] = await ArriveAsync(nodes[index % nodes.Length], title, appId, $"arrive-{run}-{index}", phases[index] = new Phases(begin));
                    seatedMs[index] = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
                    rooms.GetOrAdd(player.Room!, _ => []).Add(player.UserId);
                }
                catch (Exception ex) when (ex is ArrivalFailed or HttpRequestException or WebSocketException or TaskCanceledException or TimeoutException)
                {
                    seatedMs[index] = double.NaN;
                    failures.AddOrUpdate(ex.Message, 1, (_, n) => n + 1);
                }
            });
        }
        var sentIn = Stopwatch.GetElapsedTime(started).TotalSeconds;
        await Task.WhenAll(tasks);
        var doneIn = Stopwatch.GetElapsedTime(started).TotalSeconds;

        var seated = seatedMs.Where(ms => !double.IsNaN(ms)).Order().ToArray();
        double Percentile(double p) => seated.Length == 0 ? 0 : seated[Math.Min(seated.Length - 1, (int)Math.Ceiling(p * seated.Length) - 1)];
        // Seated twice: a player told of more than one room, or a table that holds a player twice or more than two.
        var twice = players.Count(p => p is { JoinedRooms: > 1 }) + rooms.Values.Count(r => r.Count > 2 || r.Distinct().Count() != r.Count);
        var stranded = arrivals - seated.Length;
        foreach (var (reason, count) in failures.OrderByDescending(f => f.Value).Take(5)) Console.Error.WriteLine($"{count}x {reason}");
        await Task.WhenAll(players.Where(p => p is not null).Select(p => p.CloseAsync()));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label} offered={arrivals} rate={rate:0} seated={seated.Length} stranded={stranded} seated_twice={twice} tables={rooms.Count} arrivals_per_s={seated.Length / doneIn:0} offered_in_s={sentIn:0.0} done_in_s={doneIn:0.0} p50_ms={Percentile(0.5):0.0} p99_ms={Percentile(0.99):0.0} max_ms={Percentile(1):0.0} {Phases.Summary(phases, seatedMs, rate)}"));
        return stranded == 0 && twice == 0 ? 0 : 1;
    }

    /// <summary>One server node and its pooled HTTP connections.</summary>
    private sealed class Node(string url)
    {
        public readonly HttpClient Http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = new Uri(url.TrimEnd('/') + "/"),
            Timeout = TimeSpan.FromSeconds(60),
        };

        public readonly Uri Rooms = new(url.Replace("http://", "ws://").TrimEnd('/') + "/rooms");
    }

    /// <summary>Hands each whole message of the socket to <paramref name="handle"/> until it closes or fails.</summary>
    private static async Task ReceiveMessagesAsync(ClientWebSocket socket, Func<RoomsServerMessage, Task> handle)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            var length = 0;
            while (socket.State == WebSocketState.Open)
            {
                var result = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close) return;
                length += result.Count;
                if (!result.EndOfMessage) continue;
                await handle(RoomsCodec.DecodeServer(buffer.AsSpan(0, length)));
                length = 0;
            }
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or ObjectDisposedException)
        {
        }
    }

    private sealed class ArrivalFailed(string message) : Exception(message);

    /// <summary>When one arrival passed each step, as stopwatch timestamps: where the time to a seat goes.</summary>
    private sealed class Phases(long begin)
    {
        public readonly long Begin = begin;
        public long SignedIn, Token, Joined;

        private static readonly string[] Names = ["signin", "token", "join", "fill"];

        /// <summary>p99 of each step over the seated arrivals (sign-in; rooms token; connection, hello and join
        /// until its own seat; the wait for the other seat), and the p99 of the first second's arrivals and
        /// of the later ones, which tells a fresh start's cost from the steady one.</summary>
        public static string Summary(Phases[] all, double[] seatedMs, double rate)
        {
            var seated = Enumerable.Range(0, all.Length).Where(i => !double.IsNaN(seatedMs[i]) && all[i] is { Joined: > 0 }).ToArray();
            if (seated.Length == 0) return "";
            static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
            static double P99(IEnumerable<double> values)
            {
                var sorted = values.Order().ToArray();
                return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(0.99 * sorted.Length) - 1)];
            }
            var steps = new Func<int, double>[]
            {
                i => Ms(all[i].Begin, all[i].SignedIn),
                i => Ms(all[i].SignedIn, all[i].Token),
                i => Ms(all[i].Token, all[i].Joined),
                i => seatedMs[i] - Ms(all[i].Begin, all[i].Joined),
            };
            var parts = Names.Select((name, k) => string.Create(CultureInfo.InvariantCulture, $"{name}_p99_ms={P99(seated.Select(steps[k])):0.0}"));
            var firstSecond = (int)Math.Ceiling(rate);
            return string.Join(' ', parts) + string.Create(CultureInfo.InvariantCulture,
                $" first_s_p99_ms={P99(seated.Where(i => i < firstSecond).Select(i => seatedMs[i])):0.0} later_p99_ms={P99(seated.Where(i => i >= firstSecond).Select(i => seatedMs[i])):0.0}");
        }
    }

    private static async Task<ArrivalClient> ArriveAsync(Node node, string title, string appId, string customId, Phases phases)
    {
        using var login = await node.Http.PostAsJsonAsync("backend/login/custom-id", new CustomIdLoginRequest(title, customId, true));
        if (!login.IsSuccessStatusCode) throw new ArrivalFailed($"sign-in: {(int)login.StatusCode}");
        var session = (await login.Content.ReadFromJsonAsync<LoginResponse>())!;
        phases.SignedIn = Stopwatch.GetTimestamp();
        using var tokenRequest = new HttpRequestMessage(HttpMethod.Post, "backend/rooms-token") { Content = JsonContent.Create(new RoomsTokenRequest(appId)) };
        tokenRequest.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.SessionTicket);
        using var tokenAnswer = await node.Http.SendAsync(tokenRequest);
        if (!tokenAnswer.IsSuccessStatusCode) throw new ArrivalFailed($"rooms token: {(int)tokenAnswer.StatusCode}");
        var token = (await tokenAnswer.Content.ReadFromJsonAsync<RoomsTokenResponse>())!;
        phases.Token = Stopwatch.GetTimestamp();
        var player = new ArrivalClient(session.PlayerId, phases);
        await player.SeatAsync(node.Rooms, appId, token.Token);
        return player;
    }

    /// <summary>One arriving player's rooms connection: asks for the table and waits for both seats taken.</summary>
    private sealed class ArrivalClient(string userId, Phases phases)
    {
        private static readonly Dictionary<string, WireValue> Table = new() { ["m"] = Mode };
        private readonly ClientWebSocket _socket = new();
        private readonly TaskCompletionSource _full = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _players;

        public string UserId { get; } = userId;
        public string? Room { get; private set; }
        public int JoinedRooms { get; private set; }

        public async Task SeatAsync(Uri uri, string appId, string token)
        {
            _socket.Options.KeepAliveInterval = TimeSpan.Zero;
            await _socket.ConnectAsync(uri, CancellationToken.None);
            var receive = ReceiveLoopAsync();
            await SendAsync(new HelloMessage(RoomsCodec.ProtocolVersion, appId, "arrivals", UserId, token));
            // As the game asks for a public table: join one of its mode at random, else open one.
            await SendAsync(new JoinRandomMessage(Table, 2));
            if (await Task.WhenAny(_full.Task, receive, Task.Delay(TimeSpan.FromSeconds(60))) != _full.Task)
                throw new ArrivalFailed(receive.IsCompleted ? "connection ended before both were seated" : "not seated within 60 s");
        }

        private Task SendAsync(RoomsClientMessage message) =>
            _socket.SendAsync(RoomsCodec.Encode(message), WebSocketMessageType.Binary, true, CancellationToken.None);

        private Task ReceiveLoopAsync() => ReceiveMessagesAsync(_socket, HandleAsync);

        private async Task HandleAsync(RoomsServerMessage message)
        {
            switch (message)
            {
                case OperationFailedMessage { Request: RoomsRequest.JoinRandom }:
                    await SendAsync(new CreateRoomMessage(null, new RoomOptions { MaxPlayers = 2, CustomProperties = Table, LobbyListedKeys = ["m"] }));
                    break;
                case JoinedRoomMessage joined:
                    phases.Joined = Stopwatch.GetTimestamp();
                    Room = joined.Name;
                    JoinedRooms++;
                    if ((_players = joined.Players.Count) >= 2) _full.TrySetResult();
                    break;
                case PlayerJoinedMessage:
                    if (++_players >= 2) _full.TrySetResult();
                    break;
                case ByeMessage bye:
                    _full.TrySetException(new ArrivalFailed($"closed: {bye.Cause}"));
                    break;
            }
        }

        public async Task CloseAsync()
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                if (_socket.State == WebSocketState.Open) await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
            }
            catch (Exception ex) when (ex is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
            {
            }
            _socket.Dispose();
        }
    }
}
