using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Headless;
using Dicewood.Game.Match.Rules;

namespace Dicewood.Bench.Match;

/// <summary>
/// Matches per second, nanoseconds per throw and bytes allocated per match for both drivers, 2 and 4
/// seats, every mode, on one core; and, in the same run and on the same core, the lean-ludo floor
/// (a minimal four-seat Classic simulation kept outside the repository) so that the board model's cost
/// can be stated as a ratio that does not change with the machine.
/// </summary>
/// <remarks>
/// Each table is played twice with the same seeds: once with a throw counter watching (not timed), then
/// timed with nobody watching, after a warm-up. The matches are the same, so throws / time is the cost of
/// a throw without the counter's.
/// </remarks>
public static class MatchSpeed
{
    public const string Usage =
        "usage: Dicewood.Bench match-speed [--matches N] [--core C] [--driver model|flow] [--seats 2|4] [--mode Classic|Master|Quick] [--passes N] [--lean DIR] [--lean-matches N]";

    public static int Run(string[] args)
    {
        var matches = 20_000;
        var core = 2;
        var leanMatches = 300_000;
        string? lean = null;
        string? onlyDriver = null;
        var onlySeats = 0;
        MyGameMode? onlyMode = null;
        var passes = 3;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--matches": matches = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--core": core = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--lean": lean = value; break;
                case "--driver": onlyDriver = value; break;
                case "--seats": onlySeats = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--mode" when Enum.TryParse<MyGameMode>(value, ignoreCase: true, out var m): onlyMode = m; break;
                case "--lean-matches": leanMatches = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--passes": passes = Math.Max(1, int.Parse(value, CultureInfo.InvariantCulture)); break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
            Process.GetCurrentProcess().ProcessorAffinity = (IntPtr)(1L << core);
        Console.WriteLine($"one core (#{core}), {matches} matches per table (the flow driver plays a fifth of them), fastest of {passes} timed passes");
        Console.WriteLine("load average at start: " + LoadAverage());
        Console.WriteLine("driver seats mode     matches/s   ns/throw  throws/match  bytes/match");
        foreach (var driver in new[] { "model", "flow" })
            foreach (var seats in new[] { 2, 4 })
                foreach (var mode in Enum.GetValues<MyGameMode>())
                {
                    if ((onlyDriver != null && driver != onlyDriver) || (onlySeats != 0 && seats != onlySeats) || (onlyMode != null && mode != onlyMode)) continue;
                    var n = driver == "flow" ? Math.Max(1, matches / 5) : matches;
                    var r = Measure(driver, seats, mode, n, passes);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{driver,-6} {seats,5} {mode,-8} {r.MatchesPerSecond,9:F0} {r.NsPerThrow,10:F1} {r.ThrowsPerMatch,13:F1} {r.BytesPerMatch,12:F0}"));
                }
        if (lean != null) RunLean(lean, core, leanMatches);
        Console.WriteLine("load average at end: " + LoadAverage());
        return 0;
    }

    // Other work on a shared machine slows a pass down, never speeds it up: the figures are read beside it.
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private readonly record struct Result(double MatchesPerSecond, double NsPerThrow, double ThrowsPerMatch, double BytesPerMatch);

    private static Result Measure(string driver, int seats, MyGameMode mode, int matches, int passes)
    {
        const ulong seed = 42;
        // Warm-up, then the throw count of exactly the matches that are timed.
        Play(driver, seats, mode, Math.Min(matches, 2_000), seed + 1, null);
        var counter = new ThrowCounter();
        Play(driver, seats, mode, matches, seed, counter);
        // The same matches timed again and again: other work on the machine only ever adds time, so the
        // fastest pass is the closest to what the matches cost.
        var seconds = double.MaxValue;
        long bytes = 0;
        for (var pass = 0; pass < passes; pass++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            Play(driver, seats, mode, matches, seed, null);
            clock.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            seconds = Math.Min(seconds, clock.Elapsed.TotalSeconds);
        }
        return new Result(matches / seconds, seconds * 1e9 / counter.Throws, (double)counter.Throws / matches, (double)bytes / matches);
    }

    private static void Play(string driver, int seats, MyGameMode mode, int matches, ulong seed, IMatchObserver? observer)
    {
        var setup = new MatchSetup { Mode = mode, Seats = seats };
        var rooms = new RandomSource(seed * 7 + 3);
        using var device = new Device(new DeviceOptions { Seed = seed, LogCapacity = 64, RecordSounds = false });
        var flow = driver == "flow" ? new HeadlessMatch(device) : null;
        var model = driver == "model" ? new ModelMatch(new RandomSource(seed)) : null;
        for (var k = 0; k < matches; k++)
        {
            BotSequence.Generate(rooms, setup.BotDiceValues, setup.BotDelays);
            setup.FirstPlayer = rooms.Range(0, seats);
            setup.LocalId = rooms.Range(0, 2) == 0 ? "Ann" : "zoe";
            var ended = model != null ? model.Play(setup, observer) : flow!.Play(setup, observer);
            if (!ended) throw new InvalidOperationException($"{driver} {seats} {mode}: match {k} did not end");
        }
    }

    /// <summary>Builds lean-ludo from a copy (its folder may be read-only) and runs it on the same core.</summary>
    private static void RunLean(string folder, int core, int matches)
    {
        var copy = Path.Combine(Path.GetTempPath(), "dicewood-lean-ludo");
        if (Directory.Exists(copy)) Directory.Delete(copy, recursive: true);
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(folder)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        var built = Exec("dotnet", ["build", copy, "-c", "Release", "-o", Path.Combine(copy, "out"), "-v", "q"], out _);
        if (built != 0)
        {
            Console.WriteLine("lean-ludo did not build");
            return;
        }
        var dll = Directory.GetFiles(Path.Combine(copy, "out"), "*.dll").First(f => Path.GetFileName(f).StartsWith("lean", StringComparison.Ordinal));
        string[] leanArgs = ["--matches", matches.ToString(CultureInfo.InvariantCulture), "--choice", "random", "--seed", "7"];
        var code = OperatingSystem.IsLinux()
            ? Exec("taskset", ["-c", core.ToString(CultureInfo.InvariantCulture), "dotnet", dll, .. leanArgs], out var output)
            : Exec("dotnet", [dll, .. leanArgs], out output);
        var ns = Regex.Match(output, @"ns_per_throw=([0-9.]+)");
        Console.WriteLine("lean-ludo (4 seats, Classic, --choice random): " + output.Trim().Replace('\n', ' '));
        if (code == 0 && ns.Success) Console.WriteLine("lean-ludo ns/throw " + ns.Groups[1].Value);
    }

    private static int Exec(string file, string[] arguments, out string output)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        output = stdout.Result + stderr.Result;
        return process.ExitCode;
    }

    private sealed class ThrowCounter : IMatchObserver
    {
        public long Throws;
        public void OnMatchStart(BoardModel board) { }
        public void OnThrow(int seat, int value) => Throws++;
        public void OnLegal(int seat, ReadOnlySpan<int> pawns) { }
        public void OnMove(int seat, int pawn, int value, int from, int to) { }
        public void OnCapture(int seat, int pawn, int victimSeat, int victimPawn, int square) { }
        public void OnJoint(int seat, int main, int other, int square) { }
        public void OnSplit(int seat, int main, int other, int square) { }
        public void OnHome(int seat, int pawn, int finished) { }
        public void OnFinish(int seat, int place) { }
        public void OnTurn(int from, int to) { }
        public void OnFrozenBoard() { }
        public void OnEnd(ReadOnlySpan<int> places) { }
    }
}
