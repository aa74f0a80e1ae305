/*
 * Plays whole matches without a screen, from fixed seeds, and judges them by their trace.
 * PlayTraced sets up a device, a HeadlessMatch and a MatchLogWriter, plays the matches one after
 * another and returns the trace as lines. TraceChecker then reads those lines and gives null when
 * no rule is broken, or a non-null result when one is. Other tests compare two traces directly, or
 * damage a good one to prove that the checker notices. The last class tests the rounding of
 * computer players' pauses on its own.
 */
using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Headless;

namespace Dicewood.Game.Tests.Match;

public class WholeMatchTests
{
    /// <summary>Plays <paramref name="matches"/> seeded matches as the simulator does and returns the trace lines.</summary>
    private static List<string> PlayTraced(MyGameMode mode, int seats, int matches, ulong seed) =>
        PlayTraced(mode, seats, matches, seed, eventByEvent: false, out _);

    /// <summary>
    /// Runner, device and writer are shared by the matches of one call, so later matches also show
    /// whether state left by earlier ones does harm. A match that does not end fails the test at
    /// once.
    /// </summary>
    private static List<string> PlayTraced(MyGameMode mode, int seats, int matches, ulong seed, bool eventByEvent, out int stepSounds)
    {
        using var device = new Device(new DeviceOptions { Seed = seed, LogCapacity = 64 });
        var runner = new HeadlessMatch(device) { JumpEventByEvent = eventByEvent };
        // Room choices are drawn from their own source, so they do not use up numbers from the
        // device's sequence.
        var rooms = new RandomSource(seed + 99);
        var writer = new StringWriter();
        var log = new MatchLogWriter(writer);
        var setup = new MatchSetup { Mode = mode, Seats = seats };
        stepSounds = 0;
        for (var k = 0; k < matches; k++)
        {
            // Fills the setup's own lists in place. The order of draws from rooms is part of what
            // a seed means: moving one changes the matches that follow.
            BotSequence.Generate(rooms, setup.BotDiceValues, setup.BotDelays);
            setup.FirstPlayer = rooms.Range(0, seats);
            // "Ann" sorts before the "_BOT" ids and "zoe" after them, so the local player gets the
            // first seat in some matches and the last in others.
            setup.LocalId = rooms.Range(0, 2) == 0 ? "Ann" : "zoe";
            log.MatchNumber = k;
            Assert.True(runner.Play(setup, log), $"{mode} match {k} did not end");
            stepSounds += device.Audio.PlayCount("step");
            // The play count runs on until it is cleared. With 30 steps in one match and 40 in the
            // next, leaving this out would add 30 and then 70.
            device.Audio.ClearRecord();
        }
        // The writer's line ending depends on the platform, so a trailing carriage return is cut
        // off.
        return writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
    }

    [Theory]
    [InlineData(MyGameMode.Classic, 4)]
    [InlineData(MyGameMode.Master, 4)]
    [InlineData(MyGameMode.Quick, 2)]
    public void Running_events_together_plays_the_matches_of_a_frame_per_event(MyGameMode mode, int seats)
    {
        var together = PlayTraced(mode, seats, 4, 21, eventByEvent: false, out var togetherSteps);
        var framed = PlayTraced(mode, seats, 4, 21, eventByEvent: true, out var framedSteps);

        // The traces must agree line by line, so running events together may save frames but not
        // change any throw, move or order.
        Assert.Equal(framed, together);
        Assert.Equal(framedSteps, togetherSteps);
        // Each walk sounds one step per square, entries one: the trace's moves say how many.
        var squares = together.Where(l => l.Contains("\"type\":\"move\"")).Sum(l =>
        {
            var move = System.Text.Json.JsonDocument.Parse(l).RootElement;
            var from = move.GetProperty("from").GetInt32();
            // A walk from 10 to 14 gives 4 sounds; a pawn leaving base has a negative from and
            // gives 1.
            return from < 0 ? 1 : move.GetProperty("to").GetInt32() - from;
        });
        Assert.Equal(squares, togetherSteps);
    }

    [Theory]
    [InlineData(MyGameMode.Classic)]
    [InlineData(MyGameMode.Master)]
    [InlineData(MyGameMode.Quick)]
    public void Three_hundred_traced_four_seat_matches_obey_the_rules(MyGameMode mode)
    {
        var lines = PlayTraced(mode, 4, 300, 11);
        var checker = new TraceChecker();
        Assert.Null(checker.Check(lines));
        Assert.Equal(300, checker.Matches);
        // Guards against an empty success: the capture and joint rules are proven only if the
        // matches really contain them. Joints belong to Master, so the other modes must show none.
        Assert.True(checker.Captures > 300);
        if (mode == MyGameMode.Master) Assert.True(checker.Joints > 100);
        else Assert.Equal(0, checker.Joints);
    }

    [Theory]
    [InlineData(MyGameMode.Classic, 2)]
    [InlineData(MyGameMode.Master, 3)]
    [InlineData(MyGameMode.Quick, 2)]
    [InlineData(MyGameMode.Master, 2)]
    public void Smaller_tables_finish_and_obey_the_rules(MyGameMode mode, int seats)
    {
        var lines = PlayTraced(mode, seats, 100, 5);
        var checker = new TraceChecker();
        Assert.Null(checker.Check(lines));
        Assert.Equal(100, checker.Matches);
    }

    [Fact]
    public void Frozen_quick_boards_end_with_the_remaining_seats_placed_by_progress()
    {
        // About one two-seat Quick match in sixty freezes behind the home lock.
        var lines = PlayTraced(MyGameMode.Quick, 2, 400, 8);
        var checker = new TraceChecker();
        Assert.Null(checker.Check(lines));
        // At that rate 400 matches should hold six or seven frozen boards, and the fixed seed
        // makes the outcome repeatable.
        Assert.True(checker.FrozenBoards > 0);
    }

    [Fact]
    public void Same_seed_plays_the_same_matches()
    {
        // The calls build separate devices, so equal traces also show that nothing carries over
        // from one run to the next.
        Assert.Equal(PlayTraced(MyGameMode.Master, 4, 5, 3), PlayTraced(MyGameMode.Master, 4, 5, 3));
    }

    [Theory]
    [InlineData("drop a capture")]
    [InlineData("move one square too far")]
    [InlineData("offer a pawn in base without a six")]
    [InlineData("skip the home count")]
    public void Checker_rejects_a_trace_that_breaks_the_rules(string tamper)
    {
        var lines = PlayTraced(MyGameMode.Classic, 4, 3, 4);
        // The untouched trace must pass first; otherwise the rejection at the end would not prove
        // that the damage was noticed.
        Assert.Null(new TraceChecker().Check(lines));
        switch (tamper)
        {
            case "drop a capture":
                // FindIndex gives -1 if there is no such line, and RemoveAt then throws, so the
                // case cannot pass without having removed something.
                lines.RemoveAt(lines.FindIndex(l => l.Contains("\"type\":\"capture\"")));
                break;
            case "move one square too far":
                // Entries from base are left out, so the line changed is a walk, whose length must
                // match the throw.
                var m = lines.FindIndex(l => l.Contains("\"type\":\"move\"") && !l.Contains("\"from\":-1"));
                var to = System.Text.Json.JsonDocument.Parse(lines[m]).RootElement.GetProperty("to").GetInt32();
                lines[m] = lines[m].Replace($"\"to\":{to}", $"\"to\":{to + 1}");
                break;
            case "offer a pawn in base without a six":
                var t = lines.FindIndex(l => l.Contains("\"type\":\"throw\"") && !l.Contains("\"value\":6"));
                // The line after a throw lists the pawns on offer. Replace does nothing when the
                // list is not empty, so the assert below confirms that the trace was really
                // changed.
                lines[t + 1] = lines[t + 1].Replace("\"pawns\":[]", "\"pawns\":[3]");
                Assert.Contains("[3]", lines[t + 1]);
                break;
            case "skip the home count":
                lines.RemoveAt(lines.FindIndex(l => l.Contains("\"type\":\"home\"")));
                break;
        }
        Assert.NotNull(new TraceChecker().Check(lines));
    }
}

public class BotSequenceTests
{
    [Fact]
    public void Pauses_keep_seven_digits_exactly_as_the_rooms_text_does()
    {
        // Formatting and parsing both use the invariant culture, so a machine with a decimal comma
        // gives the same result.
        static float ByText(float v) => float.Parse(v.ToString("G7", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture);
        // Halfway cases (x/128 has an exact 5 in the eighth digit) round to even, as the text does.
        float[] chosen = [1.0078125f, 1.0390625f, 2.0078125f, 2.5f, 9.9999999f, 0.1234567891f, 12.345678f, 1e-3f, 250.12345f];
        // For example, 1.0078125 lies exactly between 1.007812 and 1.007813 and becomes 1.007812,
        // as 2 is even.
        foreach (var v in chosen) Assert.Equal(ByText(v), BotSequence.SevenDigits(v));
        var random = new RandomSource(5);
        for (var i = 0; i < 20_000; i++)
        {
            // The range crosses 1 and 10, where seven digits leave a different number of decimals:
            // seven below 1, six up to 10, five above.
            var v = random.Range(0.5f, 12f);
            Assert.Equal(ByText(v), BotSequence.SevenDigits(v));
        }
    }
}
