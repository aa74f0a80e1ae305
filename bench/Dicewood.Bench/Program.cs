using BenchmarkDotNet.Running;
using Dicewood.Bench.Match;

// "match-speed": both match drivers and the lean-ludo floor in one run (see MatchSpeed).
// Otherwise pick benchmarks with --filter, e.g. dotnet run -c Release -- --filter '*Scheduler*'
if (args.Length > 0 && args[0] == "match-speed") return MatchSpeed.Run(args[1..]);
// "match-turns": this build against another build of the benchmark, in turns in one process (see MatchTurns).
if (args.Length > 0 && args[0] == "match-turns") return MatchTurns.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
