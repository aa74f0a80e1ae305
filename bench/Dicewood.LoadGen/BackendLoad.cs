using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Dicewood.Services.Backend;

namespace Dicewood.LoadGen;

/// <summary>
/// Load on the backend API: signs in N players, then runs four equal phases of closed-loop requests
/// (each client sends its next request when the last one answered): the trivial "/healthz" as the
/// baseline, reads of another player's user data, plain updates of the own user data, and coin operations
/// (a video-reward grant, each under its own idempotency key). Afterwards every balance is checked against
/// the grants that were answered, so a lost coin shows as lost=N.
/// The server must allow N logins and N new guests from one address, e.g. --Backend:RateLimit:LoginPermitLimit=1000
/// --Backend:RateLimit:NewGuestsPerAddress=1000.
/// </summary>
public static class BackendLoad
{
    private sealed record PhaseResult(string Name, int Requests, int Errors, double Seconds, double P50Ms, double P99Ms, double CpuUs, double WrittenBytes)
    {
        public double Rps => Requests / Seconds;
    }

    // The server's CPU time (user and system) from /proc, when its pid is given: a request's cost that the
    // machine's other load changes far less than it changes the rate.
    private static int? _serverPid;

    private static double ServerCpuSeconds()
    {
        if (_serverPid is not { } pid) return 0;
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    // Bytes the server handed to write calls (its database and its journal), from /proc: what a request costs
    // the disk, which explains most of what separates two kinds of write.
    private static long ServerWrittenBytes()
    {
        if (_serverPid is not { } pid) return 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/io"))
            if (line.StartsWith("wchar:", StringComparison.Ordinal)) return long.Parse(line.AsSpan(6).Trim(), CultureInfo.InvariantCulture);
        return 0;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        var url = Option(args, "--url", "http://127.0.0.1:5080");
        var clients = int.Parse(Option(args, "--clients", "200"), CultureInfo.InvariantCulture);
        var seconds = double.Parse(Option(args, "--seconds", "30"), CultureInfo.InvariantCulture);
        var title = Option(args, "--title", "D1CE");
        if (Option(args, "--server-pid", "") is { Length: > 0 } pidText) _serverPid = int.Parse(pidText, CultureInfo.InvariantCulture);
        var host = new Uri(url).Host;
        if (host is not ("127.0.0.1" or "localhost" or "::1" or "[::1]"))
        {
            Console.Error.WriteLine("The load generator only targets a server on this machine (loopback).");
            return 2;
        }

        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(url.TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(30) };

        var runId = Guid.NewGuid().ToString("N")[..8];
        var sessions = new (string PlayerId, string Ticket)[clients];
        var signInErrors = 0;
        await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
        {
            var response = await http.PostAsJsonAsync("backend/login/custom-id", new CustomIdLoginRequest(title, $"loadgen-{runId}-{i}", true), ct);
            if (!response.IsSuccessStatusCode)
            {
                Interlocked.Increment(ref signInErrors);
                if (signInErrors == 1) Console.Error.WriteLine($"sign-in refused: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync(ct)}");
                return;
            }
            var login = (await response.Content.ReadFromJsonAsync<LoginResponse>(ct))!;
            sessions[i] = (login.PlayerId, login.SessionTicket);
        });
        if (signInErrors > 0)
        {
            Console.Error.WriteLine($"{signInErrors} of {clients} sign-ins failed; start the server with a login limit that admits {clients} logins.");
            return 1;
        }
        // Every player starts with a realistic record, so reads return a full map.
        await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
        {
            using var request = Authed(HttpMethod.Post, "backend/me/data", sessions[i].Ticket, InitialRecord());
            (await http.SendAsync(request, ct)).EnsureSuccessStatusCode();
        });
        Console.WriteLine($"signed in {clients} players");

        var phase = TimeSpan.FromSeconds(seconds / 4);
        var baseline = await Phase("baseline /healthz", clients, phase, (_, _) => new HttpRequestMessage(HttpMethod.Get, "healthz"), http);
        var read = await Phase("read user data", clients, phase,
            (i, _) => Authed(HttpMethod.Get, $"backend/players/{sessions[(i + 1) % clients].PlayerId}/data", sessions[i].Ticket, null), http);
        // Two keys a write, as the game's own saves carry (the coins are the server's own now).
        var write = await Phase("update user data", clients, phase,
            (i, n) => Authed(HttpMethod.Post, "backend/me/data", sessions[i].Ticket,
                new UpdateUserDataRequest(new() { ["AvatarIndex"] = (n % 12).ToString(CultureInfo.InvariantCulture), ["LastSeen"] = n.ToString(CultureInfo.InvariantCulture) },
                    UserDataPermission.Public)), http);
        var granted = new int[clients];
        var coin = await Phase("coin operation", clients, phase,
            (i, n) => Authed(HttpMethod.Post, "backend/economy/grant", sessions[i].Ticket,
                new GrantRequest($"{runId}-{i}-{n}", GrantKind.VideoReward)), http, i => Interlocked.Increment(ref granted[i]));

        // Nothing lost: each balance is the starting coins plus every grant that was answered.
        var lost = 0;
        await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
        {
            using var request = Authed(HttpMethod.Get, $"backend/players/{sessions[i].PlayerId}/data", sessions[i].Ticket, null);
            using var response = await http.SendAsync(request, ct);
            var data = (await response.Content.ReadFromJsonAsync<UserDataResponse>(ct))!;
            var expected = Math.Min(int.MaxValue, EconomyTable.InitCoinsGuest + (long)granted[i] * EconomyTable.VideoReward);
            if (long.Parse(data.Data["Coins"].Value, CultureInfo.InvariantCulture) != expected) Interlocked.Increment(ref lost);
        });

        foreach (var r in new[] { baseline, read, write, coin })
            Console.WriteLine($"{r.Name}: {r.Requests} requests in {r.Seconds:0.0} s, rps={r.Rps:0} p50_ms={r.P50Ms:0.00} p99_ms={r.P99Ms:0.00} errors={r.Errors}"
                + (_serverPid is null ? "" : $" server_cpu_us={r.CpuUs:0}"));
        var errors = read.Errors + write.Errors + baseline.Errors + coin.Errors;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"economy rps_write={write.Rps:0} rps_coin={coin.Rps:0} ratio={coin.Rps / Math.Max(1, write.Rps):0.00} p99_write_ms={write.P99Ms:0.00} p99_coin_ms={coin.P99Ms:0.00} lost={lost}")
            + (_serverPid is null ? "" : string.Create(CultureInfo.InvariantCulture,
                $" cpu_us_write={write.CpuUs:0} cpu_us_coin={coin.CpuUs:0} written_bytes_write={write.WrittenBytes:0} written_bytes_coin={coin.WrittenBytes:0}")));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"backend rps_read={read.Rps:0} rps_write={write.Rps:0} p99_read_ms={read.P99Ms:0.00} p99_write_ms={write.P99Ms:0.00} baseline_rps={baseline.Rps:0} errors={errors}"));
        return errors == 0 && lost == 0 ? 0 : 1;
    }

    /// <summary>What the game adds to the starting record the server wrote at sign-in.</summary>
    private static UpdateUserDataRequest InitialRecord() => new(new()
    {
        ["PlayerName"] = "Guest123456", ["LoggedType"] = "Guest",
    }, UserDataPermission.Public);

    /// <summary>
    /// Builds a new message on every call, since HttpClient refuses to send the same one twice. A
    /// null body leaves the request without content.
    /// </summary>
    private static HttpRequestMessage Authed(HttpMethod method, string path, string ticket, object? body)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        if (body is not null) request.Content = JsonContent.Create(body, body.GetType());
        return request;
    }

    private static async Task<PhaseResult> Phase(string name, int clients, TimeSpan length, Func<int, int, HttpRequestMessage> makeRequest, HttpClient http,
        Action<int>? answered = null)
    {
        var latencies = new List<double>[clients];
        var errors = 0;
        var cpuBefore = ServerCpuSeconds();
        var writtenBefore = ServerWrittenBytes();
        var stopwatch = Stopwatch.StartNew();
        var end = length;
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            var mine = latencies[i] = new List<double>(4096);
            for (var n = 0; stopwatch.Elapsed < end; n++)
            {
                using var request = makeRequest(i, n);
                var started = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await http.SendAsync(request);
                    await response.Content.LoadIntoBufferAsync();
                    if (!response.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                    else answered?.Invoke(i);
                }
                catch (HttpRequestException) { Interlocked.Increment(ref errors); }
                catch (TaskCanceledException) { Interlocked.Increment(ref errors); }
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        })));
        var elapsed = stopwatch.Elapsed.TotalSeconds;
        var cpu = ServerCpuSeconds() - cpuBefore;
        var written = ServerWrittenBytes() - writtenBefore;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double Percentile(double p) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)Math.Ceiling(p * all.Length) - 1)];
        return new PhaseResult(name, all.Length, errors, elapsed, Percentile(0.50), Percentile(0.99), all.Length == 0 ? 0 : cpu * 1e6 / all.Length,
            all.Length == 0 ? 0 : (double)written / all.Length);
    }

    /// <summary>
    /// The first occurrence of the name wins. A name at the very end, with no value after it,
    /// yields the fallback.
    /// </summary>
    private static string Option(string[] args, string name, string fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }
}
