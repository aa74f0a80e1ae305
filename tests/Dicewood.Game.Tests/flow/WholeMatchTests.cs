/*
 * Plays whole matches on a FlowTable with autoplay and checks that the devices end up agreeing.
 * Each test builds a seeded table, runs it until the finish windows open or the local player
 * finishes, then reads the result from each device's Gui. One test watches the background timeout
 * around the local finish, one compares places, pawns, stakes, reports and event order, and one
 * takes a player out halfway. Handlers have to be attached before the table runs, because the
 * assertions read what those handlers collected.
 */
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Payout;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Tests.Flow;

public class WholeMatchTests
{
    /// <summary>
    /// The columns follow the parameter order of the theory: mode, first seat, seed, think and
    /// serviceEvery. An array has three numbers, one for each of the three devices.
    /// </summary>
    public static TheoryData<MyGameMode, int, ulong, double, int[]?> Matches => new()
    {
        { MyGameMode.Classic, 0, 3, 0.5, null },
        { MyGameMode.Classic, 0, 12, 0.5, null },
        { MyGameMode.Quick, 0, 16, 0.5, null },
        // Players who act at once, and devices that see the others' events up to 0.25 s late and bunched.
        { MyGameMode.Master, 0, 20, 0, [3, 4, 5] },
        { MyGameMode.Quick, 2, 23, 0, [1, 5, 2] },
    };

    [Fact]
    public void The_local_finish_lets_the_app_sit_in_the_background_while_the_others_play_on()
    {
        using var table = FlowTable.Create(["ann"], [], bots: 3, MyGameMode.Quick, autoplay: true, seed: 5);
        var ann = table.devices[0];
        // The lobby leaves the short timeout in force into the match.
        ann.Client.BackgroundTimeout = Dicewood.Game.Online.StaticStrings.tidewireDisconnectTimeout;
        // A set keeps just the distinct timeouts, so comparing it with one value below proves that
        // no sample before the finish differed.
        var beforeFinish = new HashSet<float>();
        Assert.True(table.Until(() =>
        {
            // The sample is taken inside the polled condition and only while iFinished is false,
            // so the changed timeout of the finishing step stays out of the set.
            if (!ann.Gui.iFinished) beforeFinish.Add(ann.Client.BackgroundTimeout);
            return ann.Gui.iFinished;
        }, 4 * 3600));

        Assert.False(ann.Gui.FinishWindowActive); // the computer seats still play
        Assert.Equal([Dicewood.Game.Online.StaticStrings.tidewireDisconnectTimeout], beforeFinish);
        Assert.Equal(Dicewood.Game.Online.StaticStrings.tidewireDisconnectTimeoutLong, ann.Client.BackgroundTimeout);
    }

    [Theory]
    [MemberData(nameof(Matches))]
    public void Three_devices_and_a_computer_seat_agree_on_board_places_and_payouts(MyGameMode mode, int first, ulong seed,
        double think, int[]? serviceEvery)
    {
        using var table = FlowTable.Create(["ann", "bob", "cid"], [], bots: 1, mode, first, autoplay: true, seed: seed,
            think: think, serviceEvery: serviceEvery);
        // One list per device, filled while the match runs, so the event order can be checked from
        // each receiver's view.
        var received = table.devices.ToDictionary(d => d.Id, _ => new List<RoomEvent>());
        foreach (var d in table.devices) d.Client.EventReceived += received[d.Id].Add;

        Assert.True(table.Until(() => table.devices.All(d => d.Gui.FinishWindowActive), 4 * 3600));
        // Runs on after the last window opens, so the comparison below sees a settled table.
        table.For(3);

        var reference = table.devices[0].Gui;
        var ids = reference.playerObjects.Select(p => p.id).ToArray();
        Assert.Equal(["_BOT2", "ann", "bob", "cid"], ids);
        var places = reference.playersFinished.Select(p => p.id).ToArray();
        Assert.Equal(4, places.Length);
        foreach (var d in table.devices)
        {
            var gui = d.Gui;
            Assert.Equal(ids, gui.playerObjects.Select(p => p.id));
            Assert.Equal(places, gui.playersFinished.Select(p => p.id));
            Assert.Equal(d.Id, gui.playerObjects[gui.myIndex].id);
            for (var seat = 0; seat < ids.Length; seat++)
                Assert.Equal(Positions(reference.playerObjects[seat]), Positions(gui.playerObjects[seat]));

            // Each device asks for its own player's stake once, and reports the places up to its own; the server
            // pays from reports that agree.
            var place = Array.IndexOf(places, d.Id) + 1;
            // With places cid, ann, bob, _BOT2, ann's place is 2 and her one report must be cid,
            // ann. Assert.Single also fails on a second stake or report.
            Assert.Single(d.Coins.Stakes);
            Assert.Equal(places[..place], Assert.Single(d.Coins.Reports).Places);
        }

        // After a thrown six that moved a pawn, the thrower's next event is another throw, never a turn end.
        var sixes = 0;
        foreach (var (id, events) in received)
            foreach (var sender in events.Select(e => e.Sender).Distinct())
            {
                // Events of different senders interleave, so the order is checked per sender.
                // Other codes are dropped, or they could come between a throw, its move and what
                // follows.
                var own = events.Where(e => e.Sender == sender && e.Code is 50 or 51 or 172 or 178).ToList();
                // Three events in a row are needed, so a six among a sender's last two events is
                // not judged.
                for (var i = 0; i + 2 < own.Count; i++)
                {
                    // A run of 50 with "6;0", 51, 50 is counted and passes. A six followed
                    // directly by 172 moved no pawn and is skipped.
                    if (own[i].Code != 50 || !own[i].Content.Text!.StartsWith("6;") || own[i + 1].Code != 51) continue;
                    sixes++;
                    Assert.Contains(own[i + 2].Code, new byte[] { 50, 178 });
                }
            }
        // Without this the loop could pass by finding no six at all.
        Assert.True(sixes > 0);
        // Computer seats never produce events.
        Assert.All(received.Values.SelectMany(e => e), e => Assert.NotEqual(0, e.Sender));
    }

    [Theory]
    [InlineData(MyGameMode.Classic, 1, 7ul, 69.0)]
    [InlineData(MyGameMode.Master, 2, 11ul, 97.0)]
    public void A_player_leaving_mid_match_leaves_the_others_in_agreement(MyGameMode mode, int first, ulong seed, double leaveAt)
    {
        using var table = FlowTable.Create(["ann", "bob", "cid"], [], bots: 1, mode, first, autoplay: true, seed: seed,
            think: 0, serviceEvery: [1, 3, 4]);
        table.For(leaveAt);
        Assert.True(table["bob"].Client.LeaveRoom());
        // Only the two remaining devices are waited for and compared, as bob's own Gui has left
        // the match.
        var rest = table.devices.Where(d => d.Id != "bob").Select(d => d.Gui).ToList();
        Assert.True(table.Until(() => rest.All(g => g.FinishWindowActive), 4 * 3600));
        table.For(3);

        Assert.Equal(rest[0].playersFinished.Select(p => p.id), rest[1].playersFinished.Select(p => p.id));
        Assert.DoesNotContain("bob", rest[0].playersFinished.Select(p => p.id));
        // Covers all four seats, so the pawns of the departed player have to match too.
        for (var seat = 0; seat < 4; seat++)
            Assert.Equal(Positions(rest[0].playerObjects[seat]), Positions(rest[1].playerObjects[seat]));
        Assert.All(rest, g => Assert.False(g.PanelOf(g.GetPlayerPosition("bob"))!.Active));
    }

    /// <summary>
    /// Path indexes in pawn order, so two pawns that swapped squares count as a difference.
    /// </summary>
    private static int[] Positions(PlayerObject seat) => seat.pawns.Select(p => p.currentPosition).ToArray();
}
