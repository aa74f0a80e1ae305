/*
 * Runs the requested number of matches and prints a summary for the console. Events go from the
 * simulator to the counters, which pass them to the trace log if one was asked for. The exit code
 * is 2 for bad arguments, 1 for an unwritable trace or any unfinished match, and 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using Dicewood.Game.Match.Headless;
using Dicewood.Sim;

var options = SimOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(SimOptions.Usage);
    return 2;
}

StreamWriter? trace = null;
if (options.TracePath != null)
{
    try
    {
        trace = new StreamWriter(options.TracePath, append: false) { AutoFlush = false };
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("cannot write the trace: " + ex.Message);
        return 1;
    }
}

var log = trace != null ? new MatchLogWriter(trace) : null;
var counters = new SimCounters(log);
using var sim = new Simulator(options);
var clock = Stopwatch.StartNew();
for (var k = 0; k < options.Matches; k++)
{
    // Set before play starts, so the log has the new number when the match's first event arrives.
    if (log != null) log.MatchNumber = k;
    if (!sim.PlayOne(counters)) counters.Unfinished++;
}
clock.Stop();
// Flushes the buffered trace, after the clock has stopped so that this last write is not timed.
trace?.Dispose();

var inv = CultureInfo.InvariantCulture;
// Avoids dividing by zero when no match reached its end.
var m = Math.Max(1, counters.Matches);
Console.WriteLine($"mode={options.Mode} seats={options.Seats} seed={options.Seed} driver={options.Driver.ToString().ToLowerInvariant()}");
Console.WriteLine($"matches={counters.Matches} unfinished={counters.Unfinished}");
Console.WriteLine(string.Create(inv, $"mean_throws_per_match={(double)counters.Throws / m:F1}"));
Console.WriteLine($"captures={counters.Captures} joints={counters.Joints} frozen_boards={counters.FrozenBoards}");
for (var seat = 0; seat < options.Seats; seat++)
{
    var places = new string[options.Seats];
    for (var p = 0; p < options.Seats; p++) places[p] = counters.Places[seat, p].ToString(inv);
    Console.WriteLine($"seat {seat} places 1..{options.Seats}: {string.Join(' ', places)}");
}
// The floor keeps the rate finite if the measured time is zero.
var seconds = Math.Max(clock.Elapsed.TotalSeconds, 1e-9);
Console.WriteLine(string.Create(inv, $"matches_per_second={options.Matches / seconds:F0}"));
return counters.Unfinished == 0 ? 0 : 1;
