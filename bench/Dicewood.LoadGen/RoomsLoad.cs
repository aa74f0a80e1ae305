using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Runtime;
using System.Security.Claims;
using System.Security.Cryptography;
using Dicewood.Services.Rooms;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Dicewood.LoadGen;

/// <summary>
/// Connects many rooms clients to a running server, fills rooms, raises events at a steady rate and checks
/// every delivery: nothing lost, nothing out of order, and how long each took from send to receipt.
/// </summary>
public static class RoomsLoad
{
    public static async Task<int> RunAsync(string[] argv)
    {
        var args = new LoadArgs(argv);
        // Several nodes of one cluster: a room's players connect to one node, or (a split room) each to its own.
        var urls = args.LoopbackUrls();
        var clients = args.Int("clients", 100);
        var roomSize = args.Int("room-size", 4);
        var rate = args.Double("rate", 2);
        var seconds = args.Double("seconds", 10);
        var appId = args.Text("app-id", "dicewood-rooms");
        var keyFile = args.Text("signing-key", "rooms-load-key.pem");
        var connectParallel = args.Int("connect-parallel", 256);
        var splitShare = Math.Clamp(args.Double("split-rooms", 0), 0, 1);
        // How long the last events may take to arrive before what has not arrived counts as lost.
        var drainSeconds = args.Double("drain-seconds", 3);
        var startFile = args.Optional("start-file");
        var resultFile = args.Optional("result");
        var serverPids = args.Optional("server-pid")?.Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (clients % roomSize != 0) clients -= clients % roomSize;

        using var key = LoadOrCreateKey(keyFile);
        var run = Guid.NewGuid().ToString("N")[..8];
        var local = new LoadStats();
        var split = new LoadStats();
        var rssBefore = ServerRssMb(serverPids);
        // Every room whose number crosses a multiple of 1/share is split, so the two kinds interleave evenly.
        static bool IsSplit(int room, double share) => Math.Floor((room + 1) * share) > Math.Floor(room * share);
        var players = new LoadClient[clients];
        for (var i = 0; i < clients; i++)
        {
            var room = i / roomSize;
            players[i] = new LoadClient(i, room, $"load-{run}-{i}", IsSplit(room, splitShare) ? split : local);
        }
        var uris = urls.Select(u => new Uri(u.Replace("https://", "wss://").Replace("http://", "ws://").TrimEnd('/') + "/rooms")).ToArray();
        Uri NodeOf(LoadClient p) => uris[(p.Room + (IsSplit(p.Room, splitShare) ? p.Index % roomSize : 0)) % uris.Length];

        var handler = new JsonWebTokenHandler();
        var credentials = new SigningCredentials(new ECDsaSecurityKey(key), SecurityAlgorithms.EcdsaSha256);
        string Token(string user) => handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = "dicewood-backend",
            Audience = appId,
            Subject = new ClaimsIdentity([new Claim("sub", user)]),
            Expires = DateTime.UtcNow.AddHours(2),
            SigningCredentials = credentials,
        });

        // Connect and seat everyone: the first of each room creates it, the others join it by name.
        var setup = Stopwatch.StartNew();
        using var keepAlive = new CancellationTokenSource();
        var pinger = KeepAliveAsync(players, keepAlive.Token);
        using (var gate = new SemaphoreSlim(connectParallel))
        {
            var seating = players.Select(async p =>
            {
                await gate.WaitAsync();
                try
                {
                    await p.ConnectAsync(NodeOf(p), appId, Token(p.UserId));
                }
                finally
                {
                    gate.Release();
                }
                var room = $"load-{run}-room-{p.Room}";
                await p.SeatAsync(room, p.Index % roomSize == 0, roomSize);
            }).ToArray();
            await Task.WhenAll(seating);
        }
        var seated = players.Count(p => p.Seated);
        Console.Error.WriteLine($"seated {seated}/{clients} clients in {setup.Elapsed.TotalSeconds:F1} s");
        var rssSeated = ServerRssMb(serverPids);
        if (startFile is not null) await AwaitStartAsync(startFile);

        // Raise events: each client at its own phase, so sends spread evenly over every interval.
        var noGc = StartNoGcRegion();
        local.Measuring = split.Measuring = true;
        var interval = TimeSpan.FromSeconds(1 / rate);
        var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var shards = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        var senders = Enumerable.Range(0, shards).Select(s => Task.Run(() =>
            SendLoopAsync(players.Where(p => p.Index % shards == s && p.Seated).ToArray(), interval, end))).ToArray();
        await Task.WhenAll(senders);

        // Let the last events arrive, then count.
        var drainUntil = Stopwatch.GetTimestamp() + (long)(drainSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < drainUntil && !AllDelivered(players, roomSize)) await Task.Delay(50);
        var rss = ServerRssMb(serverPids);
        var keptNoGc = GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;
        if (keptNoGc) GC.EndNoGCRegion();
        if (noGc) Console.Error.WriteLine(keptNoGc ? "loadgen collector stayed out of the measured window" : "loadgen collector ran during the measured window");
        keepAlive.Cancel();
        var held = players.Count(p => p.Seated && p.Open);
        var (events, lost, reordered) = Count(players, roomSize);
        var result = new RoomsResult(clients, held, events, lost, reordered, rssBefore, rssSeated, rss, local, split);
        if (resultFile is not null)
        {
            using var writer = File.CreateText(resultFile);
            result.Save(writer);
        }
        var line = result.Line();
        await Task.WhenAll(players.Select(p => p.CloseAsync()));
        await pinger;
        Console.Error.WriteLine($"loadgen gc: gen0={GC.CollectionCount(0)} gen1={GC.CollectionCount(1)} gen2={GC.CollectionCount(2)} pause_ms={GC.GetTotalPauseDuration().TotalMilliseconds:F0}");
        Console.WriteLine(line);
        return result.Passed ? 0 : 1;
    }

    /// <summary>
    /// Keeps this process's own collector out of the measured window when the runtime grants the room: its
    /// pauses would otherwise show up as delivery latency. The steady path allocates little, so it fits.
    /// </summary>
    private static bool StartNoGcRegion()
    {
        // Tries the largest budget first. The runtime throws when a size is above its limit, and
        // the loop then moves on to the next smaller one.
        foreach (var megabytes in new long[] { 2048, 1024, 512, 256 })
        {
            try
            {
                if (GC.TryStartNoGCRegion(megabytes << 20)) return true;
            }
            catch (ArgumentOutOfRangeException)
            {
            }
        }
        return false;
    }

    private static async Task SendLoopAsync(LoadClient[] players, TimeSpan interval, long end)
    {
        var period = (long)(interval.TotalSeconds * Stopwatch.Frequency);
        var start = Stopwatch.GetTimestamp();
        var next = new long[players.Length];
        // Spreads the first sends over one period: 4 players with a 500 ms period start at 0, 125,
        // 250 and 375 ms.
        for (var i = 0; i < players.Length; i++) next[i] = start + period * i / Math.Max(1, players.Length);
        while (true)
        {
            var now = Stopwatch.GetTimestamp();
            if (now >= end) return;
            for (var i = 0; i < players.Length; i++)
            {
                if (now < next[i]) continue;
                players[i].RaiseTimed();
                // Adds to the planned time and not to the current one, so a late wake-up does not
                // lower the rate. A client that has fallen behind sends one event per pass until
                // it catches up.
                next[i] += period;
            }
            await Task.Delay(1);
        }
    }

    /// <summary>
    /// Cancellation is the normal way out and is caught, so awaiting this task does not throw.
    /// </summary>
    private static async Task KeepAliveAsync(LoadClient[] players, CancellationToken stop)
    {
        try
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(250));
            var slice = 0;
            while (await timer.WaitForNextTickAsync(stop))
            {
                // One eighth of the clients per tick: every client pings every two seconds.
                slice = (slice + 1) % 8;
                for (var i = slice; i < players.Length; i += 8) players[i].PingIfIdle();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static bool AllDelivered(LoadClient[] players, int roomSize) => Count(players, roomSize).Lost == 0;

    /// <summary>
    /// Looks at every sender and receiver pair within a room. In a full room of 4 where each member
    /// raises 10 events, each receiver expects 30 and the room adds up to 120.
    /// </summary>
    private static (long Events, long Lost, long Reordered) Count(LoadClient[] players, int roomSize)
    {
        long events = 0, lost = 0, reordered = 0;
        foreach (var receiver in players)
        {
            reordered += receiver.Reordered;
            var first = receiver.Room * roomSize;
            for (var s = first; s < first + roomSize; s++)
            {
                if (s == receiver.Index) continue;
                var sent = players[s].Sent;
                var got = receiver.ReceivedFrom(s - first);
                events += got;
                // Clamped per pair, so a surplus from one sender cannot hide a loss from another.
                lost += Math.Max(0, sent - got);
            }
        }
        return (events, lost, reordered);
    }

    /// <summary>
    /// Later runs load the same file and so keep signing with the key the server already knows. The
    /// P-256 curve is the one that goes with the EcdsaSha256 signatures of the tokens. The caller
    /// disposes the key.
    /// </summary>
    private static ECDsa LoadOrCreateKey(string file)
    {
        var key = ECDsa.Create();
        if (File.Exists(file))
        {
            key.ImportFromPem(File.ReadAllText(file));
            return key;
        }
        key.GenerateKey(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(file, key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(file + ".pub", key.ExportSubjectPublicKeyInfoPem());
        Console.Error.WriteLine($"wrote {file} and {file}.pub: start the server with Rooms__TokenPublicKeyFile={Path.GetFullPath(file)}.pub");
        return key;
    }

    /// <summary>
    /// Waits at the barrier of a run from several processes: writes "FILE.ready-PID" once its clients are
    /// seated, and starts measuring when the file itself appears (the script makes it when all are ready).
    /// </summary>
    private static async Task AwaitStartAsync(string startFile)
    {
        await File.WriteAllTextAsync($"{startFile}.ready-{Environment.ProcessId}", "");
        while (!File.Exists(startFile)) await Task.Delay(20);
    }

    /// <summary>Resident memory of the server processes together: the given pids, else the first process named like the server.</summary>
    internal static double ServerRssMb(string[]? pids)
    {
        var candidates = pids ?? Directory.GetDirectories("/proc").Select(Path.GetFileName).Where(n => n!.All(char.IsDigit)).ToArray();
        double total = 0;
        foreach (var id in candidates)
        {
            try
            {
                if (pids is null && !File.ReadAllText($"/proc/{id}/cmdline").Contains("Dicewood.Server", StringComparison.Ordinal)) continue;
                var line = File.ReadLines($"/proc/{id}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
                if (line is null) continue;
                total += double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
                if (pids is null) break;
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return total;
    }
}
