/*
 * Runs the same series of matches through two drivers, HeadlessMatch with the full flow and
 * ModelMatch with the board model alone, and compares their written traces. Trace builds either
 * driver, feeds it identical setups and returns the log lines; TraceChecker then examines the
 * model's trace on its own. Two smaller classes cover the wrapping of sequence indices and a match
 * that refuses to start.
 */
using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Headless;

namespace Dicewood.Game.Tests.Match;

/// <summary>
/// The board model played on its own and the full match flow (controllers, timers, animations) are one
/// set of rules: the same seed, mode and seat count give the same trace, line for line.
/// </summary>
public class DriverEquivalenceTests
{
    private static List<string> Trace(MyGameMode mode, int seats, int matches, ulong seed, bool flow)
    {
        using var device = new Device(new DeviceOptions { Seed = seed, LogCapacity = 64, RecordSounds = false });
        var headless = flow ? new HeadlessMatch(device) : null;
        var model = flow ? null : new ModelMatch(new RandomSource(seed));
        // Table setups draw from their own source, so both drivers get the same setups however
        // many numbers a match consumes. Seed 17 gives 17 * 31 + 7 = 534 here.
        var rooms = new RandomSource(seed * 31 + 7);
        var writer = new StringWriter();
        var log = new MatchLogWriter(writer);
        var setup = new MatchSetup { Mode = mode, Seats = seats };
        for (var k = 0; k < matches; k++)
        {
            BotSequence.Generate(rooms, setup.BotDiceValues, setup.BotDelays);
            setup.FirstPlayer = rooms.Range(0, seats);
            // In ordinal order "Ann" sorts before "_BOT0" and "zoe" after it, so the two names try
            // the local player on either side of the computer names.
            setup.LocalId = rooms.Range(0, 2) == 0 ? "Ann" : "zoe";
            log.MatchNumber = k;
            // One driver plays the whole series, so state left over from a match would show up in
            // the next one's lines.
            var ended = flow ? headless!.Play(setup, log) : model!.Play(setup, log);
            Assert.True(ended, $"{mode} {seats} seats, match {k} did not end");
        }
        return writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    public static TheoryData<MyGameMode, int> Tables()
    {
        var data = new TheoryData<MyGameMode, int>();
        foreach (var mode in Enum.GetValues<MyGameMode>())
            for (var seats = 2; seats <= 4; seats++) data.Add(mode, seats);
        return data;
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Model_and_flow_drivers_write_the_same_trace(MyGameMode mode, int seats)
    {
        // Two-seat Quick boards freeze behind the home lock now and then; enough matches to see some.
        var matches = mode == MyGameMode.Quick && seats == 2 ? 120 : 30;
        var flow = Trace(mode, seats, matches, 17, flow: true);
        var model = Trace(mode, seats, matches, 17, flow: false);
        // Equal counts come first, as the loop below indexes both lists by the flow's length.
        Assert.Equal(flow.Count, model.Count);
        for (var i = 0; i < flow.Count; i++)
            Assert.True(flow[i] == model[i], $"line {i + 1} differs:\n flow:  {flow[i]}\n model: {model[i]}");
        var checker = new TraceChecker();
        // Checking one trace is enough once both are known to be equal. Check must run before
        // Matches and FrozenBoards are read.
        Assert.Null(checker.Check(model));
        Assert.Equal(matches, checker.Matches);
        if (mode == MyGameMode.Quick && seats == 2) Assert.True(checker.FrozenBoards > 0);
    }
}

public class SequenceIndexTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(100)]
    [InlineData(65_537)]
    public void Wrapping_by_multiplication_agrees_with_the_remainder(int length)
    {
        var index = new Dicewood.Game.Match.Rules.SequenceIndex(length);
        int[] far = [int.MaxValue, int.MaxValue - 1, 1 << 30, 123_456_789];
        // For length 7 the run 0 to 25 crosses three wraps; the far values try the top of the int
        // range, where an inexact quotient would show.
        foreach (var k in Enumerable.Range(0, 3 * length + 5).Concat(far))
            Assert.Equal(k % length, index.Wrap(k));
    }
}

public class ModelMatchTests
{
    [Fact]
    public void A_table_with_computer_seats_and_no_shared_sequence_does_not_start()
    {
        var log = new StringWriter();
        var match = new ModelMatch(new Dicewood.Engine.RandomSource(1));
        // BotDiceValues and BotDelays are left unfilled here, so Play has to refuse with false
        // before it writes a line.
        Assert.False(match.Play(new MatchSetup { Seats = 2 }, new MatchLogWriter(log)));
        Assert.Equal("", log.ToString());
    }
}
