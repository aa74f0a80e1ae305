using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;

namespace Dicewood.Bench.Match;

/// <summary>
/// Compares the match speed of this build with another build of the benchmark in one process, on one
/// core: both builds are loaded side by side (the other in a load context of its own) and play the same
/// seeded matches in short turns, alternating. A few percent between two builds cannot be told apart
/// by separate runs on a shared machine, whose speed drifts by more than that from minute to minute;
/// turns a few tens of milliseconds long see the same drift.
/// </summary>
public static class MatchTurns
{
    public const string Usage =
        "usage: Dicewood.Bench match-turns --other DIR [--driver flow|model] [--seats 2|4] [--mode Classic|Master|Quick] [--turns N] [--matches N] [--core C]";

    public static int Run(string[] args)
    {
        string? other = null;
        var driver = "flow";
        var seats = 4;
        var mode = "Classic";
        var turns = 60;
        var matches = 300;
        var core = 2;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--other": other = value; break;
                case "--driver": driver = value; break;
                case "--seats": seats = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--mode": mode = value; break;
                case "--turns": turns = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--matches": matches = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--core": core = int.Parse(value, CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        var otherBench = other == null ? null : Path.GetFullPath(Path.Combine(other, "Dicewood.Bench.dll"));
        if (otherBench == null || !File.Exists(otherBench))
        {
            Console.Error.WriteLine(other == null ? Usage : "no Dicewood.Bench.dll in " + other);
            return 2;
        }
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
            Process.GetCurrentProcess().ProcessorAffinity = (IntPtr)(1L << core);

        var builds = new[]
        {
            new Build("this", typeof(MatchTurns).Assembly, driver, seats, mode),
            new Build("other", new BuildContext(otherBench).LoadFromAssemblyPath(otherBench), driver, seats, mode),
        };
        // Warm-up: every method of both builds reaches its optimized code before anything is timed.
        foreach (var b in builds) b.Play(Math.Max(matches, 2_000), seed: 1);

        for (var t = 0; t < turns; t++)
        {
            // The order alternates, so that neither build always runs right after the other.
            for (var k = 0; k < 2; k++)
            {
                var b = builds[(t + k) % 2];
                var clock = Stopwatch.StartNew();
                b.Play(matches, seed: 42 + (ulong)t);
                b.Seconds.Add(clock.Elapsed.TotalSeconds);
            }
        }

        Console.WriteLine($"{driver} driver, {seats} seats, {mode}: {turns} turns of {matches} matches each on core {core}, load {LoadAverage()}");
        foreach (var b in builds)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{b.Name,-6} median {matches / Median(b.Seconds),8:F0} matches/s   best {matches / b.Seconds.Min(),8:F0}   ({b.Where})"));
        var wins = 0;
        for (var t = 0; t < turns; t++)
            if (builds[0].Seconds[t] < builds[1].Seconds[t]) wins++;
        var ratio = Median(builds[1].Seconds) / Median(builds[0].Seconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"this build faster in {wins} of {turns} turns; median time of other / this: {ratio:F3}"));
        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>One build's match player, reached by reflection so that either build's types can be used.</summary>
    private sealed class Build
    {
        public readonly string Name;
        public readonly string Where;
        public readonly List<double> Seconds = new();
        private readonly MethodInfo _play;
        private readonly object _mode;
        private readonly string _driver;
        private readonly int _seats;

        public Build(string name, Assembly bench, string driver, int seats, string mode)
        {
            Name = name;
            Where = Path.GetDirectoryName(bench.Location) ?? "";
            _play = bench.GetType("Dicewood.Bench.Match.MatchSpeed", throwOnError: true)!
                .GetMethod("Play", BindingFlags.NonPublic | BindingFlags.Static)
                ?? throw new InvalidOperationException("no match player in " + bench.Location);
            var parameters = _play.GetParameters();
            _mode = Enum.Parse(parameters[2].ParameterType, mode, ignoreCase: true);
            _driver = driver;
            _seats = seats;
        }

        public void Play(int matches, ulong seed) => _play.Invoke(null, [_driver, _seats, _mode, matches, seed, null]);
    }

    /// <summary>Loads the other build and its own copies of the game's assemblies from its folder.</summary>
    private sealed class BuildContext(string benchPath) : AssemblyLoadContext("other build")
    {
        private readonly AssemblyDependencyResolver _resolver = new(benchPath);

        protected override Assembly? Load(AssemblyName name)
        {
            // The game's assemblies come from the other build; the runtime's are shared.
            if (name.Name == null || !name.Name.StartsWith("Dicewood.", StringComparison.Ordinal)) return null;
            var path = _resolver.ResolveAssemblyToPath(name);
            return path == null ? null : LoadFromAssemblyPath(path);
        }
    }
}
