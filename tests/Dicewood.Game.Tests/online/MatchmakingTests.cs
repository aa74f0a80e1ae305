/*
 * Drives one to three guest devices against a server shared by the whole class, from choosing a
 * table to the settled records. A test signs its guests in, seats them with ChooseTable or
 * JoinByCode, and then moves things on: Run drives one guest, Network lets messages arrive while
 * game time holds, and Together plays several devices side by side. Reading another device's state
 * right after an action would race with the server, so nearly each step first waits for the
 * condition it relies on. TwoInAMatch and ReadRecord hold the steps that the longer tests share.
 */
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Room;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Online;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Tests.Online;

/// <summary>Guests meeting at tables through the real server: public tables, computer players, private rooms.</summary>
public sealed class MatchmakingTests(LoopbackBackend server) : IClassFixture<LoopbackBackend>
{
    [Fact]
    public async Task Lone_guest_at_a_two_seat_table_gets_one_computer_player_and_starts_11_to_12_s_after_joining()
    {
        using var guest = new OnlineGuest(server, seed: 11);
        await guest.SignIn(server);

        Assert.True(guest.ChooseTable(MyGameType.TwoPlayer, MyGameMode.Classic, 500));
        await guest.Run(() => guest.SceneLoadedAt != null, 30);

        var waited = guest.SceneLoadedAt!.Value - guest.JoinedRoomAt!.Value;
        // Both times come from the device's clock, and the range includes its ends: a wait of
        // 11.95 passes and one of 12 fails.
        Assert.InRange(waited, 11.0, 11.95);
        // The list has three places whatever the table's size, so a two-seat table leaves the last
        // two empty.
        Assert.Equal(["_BOT0", "", ""], guest.Game.opponentsIDs);
        Assert.StartsWith("Guest", guest.Game.opponentsNames[0]);
        Assert.Equal(100, guest.Game.botDiceValues.Count);
        Assert.Equal(2, guest.Game.currentPlayersCount);
    }

    [Fact]
    public async Task Lone_guest_at_a_four_seat_table_gets_three_computer_players_and_finishes()
    {
        using var guest = new OnlineGuest(server, seed: 12);
        await guest.SignIn(server);

        guest.ChooseTable(MyGameType.FourPlayer, MyGameMode.Quick, 500);
        await guest.Run(() => guest.Finished, 3600);

        Assert.Equal(["_BOT0", "_BOT1", "_BOT2"], guest.Game.opponentsIDs);
        // Four different faces at the table.
        Assert.Equal(4, guest.Game.opponentsAvatars.Prepend(guest.Game.avatarMy).Distinct().Count());
    }

    [Fact]
    public async Task Leaving_the_table_cancels_its_pending_computer_players_and_start()
    {
        using var guest = new OnlineGuest(server, seed: 13);
        await guest.SignIn(server);
        guest.ChooseTable(MyGameType.TwoPlayer, MyGameMode.Classic, 500);
        await guest.Run(() => guest.JoinedRoomAt != null);

        // Past the wait: the room is closed and the computer player is on its way.
        await guest.Run(() => guest.device.Timers.IsArmed(guest.matchmaker, RoomMatchmaker.AddBotsTimer), 10);
        using (guest.device.Enter()) guest.lobby.CancelWaitingForPlayer();
        // Leaving takes a round trip to the service. The twenty seconds below are counted only
        // from the moment the guest is out and the matchmaker can be used again.
        await guest.Run(() => !guest.rooms.InRoom && guest.matchmaker.IsReady);
        var left = guest.device.Time;
        // Twenty seconds is well past the 11 to 12 s in which a lone guest's match starts, so a
        // timer that outlived the cancel would have loaded the scene or seated _BOT0 by now.
        await guest.Run(() => guest.device.Time > left + 20, 30);

        Assert.Null(guest.SceneLoadedAt);
        Assert.Equal(["", "", ""], guest.Game.opponentsIDs);
    }

    [Fact]
    public async Task Two_guests_at_the_same_table_meet_play_to_the_end_and_both_records_are_settled()
    {
        using var first = new OnlineGuest(server, seed: 21);
        using var second = new OnlineGuest(server, seed: 22);
        await first.SignIn(server);
        await second.SignIn(server);
        first.ChooseTable(MyGameType.TwoPlayer, MyGameMode.Quick, 2000);
        // The first guest must be in its room before the second asks for a table; otherwise both
        // could find none open and each make their own.
        await first.Run(() => first.RoomName != null);
        second.ChooseTable(MyGameType.TwoPlayer, MyGameMode.Quick, 2000);
        await OnlineGuest.Network([first, second], () => second.RoomName != null && first.rooms.CurrentRoom?.PlayerCount == 2);

        await OnlineGuest.Together([first, second], () => first.Finished && second.Finished, 3600);

        Assert.Equal(first.RoomName, second.RoomName);
        Assert.Equal([second.PlayerId, "", ""], first.Game.opponentsIDs);
        Assert.Equal([first.PlayerId, "", ""], second.Game.opponentsIDs);
        var firstPlaces = first.device.Get<Scenes.GameScene>().gui.playersFinished.Select(p => p.id).ToArray();
        var secondPlaces = second.device.Get<Scenes.GameScene>().gui.playersFinished.Select(p => p.id).ToArray();
        // Each device works out the finishing order for itself, so equal lists show that the two
        // copies of the match did not drift apart.
        Assert.Equal(firstPlaces, secondPlaces);

        var winner = firstPlaces[0] == first.PlayerId ? first : second;
        var loser = winner == first ? second : first;
        // The results are still being written to the backend when the match ends. Reading the
        // records before both guests are idle could return the balances from before the match.
        await OnlineGuest.Together([first, second], () => !first.Busy && !second.Busy, 5);
        var won = await ReadRecord(first, winner.PlayerId);
        var lost = await ReadRecord(first, loser.PlayerId);
        // TotalEarnings grows by the whole payout of 2 x 2000 = 4000, not by the net gain of 2000.
        Assert.Equal(("7000" /* 5000 - 2000 + 2 x 2000 */, "4000", "1", "1"), (won["Coins"], won["TotalEarnings"], won["TwoPlayerWins"], won["GamesPlayed"]));
        // The loser paid the stake and got nothing back: 5000 - 2000 = 3000. The game still counts
        // as played.
        Assert.Equal(("3000", "0", "0", "1"), (lost["Coins"], lost["TotalEarnings"], lost["TwoPlayerWins"], lost["GamesPlayed"]));
    }

    [Fact]
    public async Task With_the_game_clock_three_times_faster_a_guest_arriving_two_real_seconds_later_still_meets_the_first()
    {
        // Two programs run with --speed 3, the second started two seconds after the first.
        using var first = new OnlineGuest(server, seed: 81);
        using var second = new OnlineGuest(server, seed: 82);
        await first.SignIn(server);
        await second.SignIn(server);
        first.device.TimeScale = second.device.TimeScale = 3;
        first.ChooseTable(MyGameType.TwoPlayer, MyGameMode.Classic, 4000);
        await first.Run(() => first.RoomName != null);
        // The wait is measured on the unscaled clock. At a scale of 3, two real seconds are about
        // six seconds of game time on the first guest's device.
        var asked = first.device.UnscaledTime;
        await OnlineGuest.Together([first, second], () => first.device.UnscaledTime >= asked + 2, 30);

        // Two real seconds are long enough for a close of the table to reach the service.
        await OnlineGuest.Network([first, second], () =>
            !first.device.Timers.IsArmed(first.matchmaker, RoomMatchmaker.AddBotsTimer) || first.rooms.CurrentRoom is { IsVisible: false });

        second.ChooseTable(MyGameType.TwoPlayer, MyGameMode.Classic, 4000);
        await OnlineGuest.Network([first, second], () => second.RoomName != null);
        Assert.Equal(first.RoomName, second.RoomName);
        await OnlineGuest.Together([first, second], () => first.SceneLoadedAt != null && second.SceneLoadedAt != null, 60);

        Assert.Equal([second.PlayerId, "", ""], first.Game.opponentsIDs);
        Assert.Equal([first.PlayerId, "", ""], second.Game.opponentsIDs);
    }

    [Fact]
    public async Task Two_guests_at_a_four_seat_table_both_fill_the_last_two_seats_with_computer_players_and_start_together()
    {
        using var first = new OnlineGuest(server, seed: 71);
        using var second = new OnlineGuest(server, seed: 72);
        await first.SignIn(server);
        await second.SignIn(server);
        first.ChooseTable(MyGameType.FourPlayer, MyGameMode.Master, 2000);
        await first.Run(() => first.RoomName != null);
        second.ChooseTable(MyGameType.FourPlayer, MyGameMode.Master, 2000);
        // Both devices must have counted two players before game time moves on, so that each fills
        // the same two remaining seats.
        await OnlineGuest.Network([first, second], () => second.RoomName != null && first.Game.currentPlayersCount == 2 && second.Game.currentPlayersCount == 2);

        await OnlineGuest.Together([first, second], () => first.SceneLoadedAt != null && second.SceneLoadedAt != null, 60);

        // Computer players are numbered by their place in the list. The other guest takes place 0,
        // so the names start at _BOT1 and there is no _BOT0.
        Assert.Equal([second.PlayerId, "_BOT1", "_BOT2"], first.Game.opponentsIDs);
        Assert.Equal([first.PlayerId, "_BOT1", "_BOT2"], second.Game.opponentsIDs);
        // Both devices must hold the same dice for the computer players and the same first player,
        // or they would play two different matches.
        Assert.Equal(first.Game.botDiceValues, second.Game.botDiceValues);
        Assert.Equal(first.Game.firstPlayerInGame, second.Game.firstPlayerInGame);
    }

    [Fact]
    public async Task Different_stakes_never_meet()
    {
        using var first = new OnlineGuest(server, seed: 31);
        using var second = new OnlineGuest(server, seed: 32);
        await first.SignIn(server);
        await second.SignIn(server);
        first.ChooseTable(MyGameType.TwoPlayer, MyGameMode.Master, 500);
        await first.Run(() => first.RoomName != null);
        // Type and mode equal the first guest's and the first table is still waiting, so the stake
        // alone keeps the two apart.
        second.ChooseTable(MyGameType.TwoPlayer, MyGameMode.Master, 2000);
        await second.Run(() => second.RoomName != null);

        Assert.NotEqual(first.RoomName, second.RoomName);
        Assert.Equal(1, first.rooms.CurrentRoom!.PlayerCount);
        Assert.Equal(1, second.rooms.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public async Task Coins_below_the_stake_join_no_table()
    {
        using var guest = new OnlineGuest(server, seed: 41);
        await guest.SignIn(server, coins: 400);

        Assert.False(guest.ChooseTable(MyGameType.TwoPlayer, MyGameMode.Classic, 500));
        Assert.False(guest.ChooseTable(MyGameType.Private, MyGameMode.Classic, 500));
        // Lets the device run past ten seconds, so that a join started in spite of the refusal
        // would have time to show up in JoinedRoomAt.
        await guest.Run(() => guest.device.Time > 10, 20);

        // Each of the two refused choices, public and private, raises the notice once.
        Assert.Equal(2, guest.NotEnoughCoins);
        Assert.Null(guest.JoinedRoomAt);
    }

    [Fact]
    public async Task A_private_room_is_never_listed_and_by_code_is_not_joined_with_fewer_coins_than_its_stake()
    {
        using var creator = new OnlineGuest(server, seed: 51);
        using var poor = new OnlineGuest(server, seed: 52);
        using var other = new OnlineGuest(server, seed: 53);
        await creator.SignIn(server);
        // 1500 coins lie below the private room's stake of 2000 but above the public table's 500,
        // so the refusal below can only come from the room named by the code.
        await poor.SignIn(server, coins: 1500);
        await other.SignIn(server);
        creator.ChooseTable(MyGameType.Private, MyGameMode.Classic, 2000);
        await creator.Run(() => creator.RoomName != null);
        // A public table made afterwards reaches the lobby after anything the private room would have sent it.
        other.ChooseTable(MyGameType.TwoPlayer, MyGameMode.Classic, 500);
        await other.Run(() => other.RoomName != null);
        await OnlineGuest.Network([creator, poor, other], () => poor.rooms.RoomList.Any(r => r.Name == other.RoomName));

        Assert.Matches("^[0-9]{8}$", creator.RoomName);
        Assert.Equal(creator.RoomName, creator.lobby.RoomIDText.Text);
        Assert.DoesNotContain(poor.rooms.RoomList, r => r.Name == creator.RoomName);
        Assert.Equal(RoomMatchmaker.CodeJoin.NotEnoughCoins, await JoinByCode(poor, creator.RoomName!, creator));
        // Gives a join that went ahead after the refusal time to reach the service before the
        // room's player count is checked.
        await OnlineGuest.Together([creator, poor], () => creator.device.Time > 5, 10);

        // The joiner takes over the room's stake even though it is then refused, since the stake
        // is what its coins are compared with.
        Assert.Equal(2000, poor.Game.payoutCoins);
        Assert.Equal(1, poor.NotEnoughCoins);
        Assert.False(poor.rooms.InRoom);
        Assert.Equal(1, creator.rooms.CurrentRoom!.PlayerCount);
        Assert.Equal(RoomMatchmaker.CodeJoin.NotFound, await JoinByCode(poor, "00000000"));
        Assert.Contains("no rooms!", poor.device.Log.Lines);
    }

    /// <summary>Joins by code as the code dialog does and runs until the service's answer is in.</summary>
    private static async Task<RoomMatchmaker.CodeJoin> JoinByCode(OnlineGuest joiner, string code, params OnlineGuest[] others)
    {
        // Stays null until the callback has run, which lets the wait below tell "no answer yet"
        // from any of the enum's values.
        RoomMatchmaker.CodeJoin? result = null;
        using (joiner.device.Enter())
        {
            joiner.Game.type = MyGameType.Private;
            joiner.matchmaker.JoinByRoomID(code, r => result = r);
        }
        // The other guests are served too, so their connections keep answering while the joiner
        // waits.
        await OnlineGuest.Network([joiner, .. others], () => result != null);
        return result!.Value;
    }

    [Fact]
    public async Task When_the_creator_leaves_a_private_room_the_joiner_is_sent_out_with_the_failed_join_window()
    {
        using var creator = new OnlineGuest(server, seed: 61);
        using var friend = new OnlineGuest(server, seed: 62);
        await creator.SignIn(server);
        await friend.SignIn(server);
        creator.ChooseTable(MyGameType.Private, MyGameMode.Classic, 500);
        await creator.Run(() => creator.RoomName != null);
        Assert.Equal(RoomMatchmaker.CodeJoin.Joining, await JoinByCode(friend, creator.RoomName!, creator));
        Assert.Equal(500, friend.Game.payoutCoins);
        // JoinByCode makes only the service call; opening the waiting screen is a separate step
        // that the test has to take itself.
        using (friend.device.Enter()) friend.lobby.myData.MatchPlayer();
        await OnlineGuest.Network([creator, friend], () => creator.lobby.startButtonPrivate.Interactable && friend.Game.currentPlayersCount == 2);
        Assert.False(friend.lobby.RoomIDObject.Active);

        using (creator.device.Enter()) creator.lobby.CancelWaitingForPlayer();
        // Waits for both effects, because the window alone would not show that the friend has
        // really left the room.
        await OnlineGuest.Network([creator, friend], () => friend.lobby.FailedToJoinRoomWindow.Active && !friend.rooms.InRoom);

        Assert.Null(friend.SceneLoadedAt);
        Assert.Null(creator.SceneLoadedAt);
    }

    /// <summary>Two guests meet at a two-seat table and play until both have given the first turn.</summary>
    private async Task<(OnlineGuest First, OnlineGuest Second)> TwoInAMatch(ulong seed, MyGameMode mode = MyGameMode.Classic, bool trace = false)
    {
        // The guests are not disposed here, as they outlive the method; the caller owns both. The
        // second uses seed + 1, so callers that add a third guest need a seed beyond that, as 95
        // is beyond 93 and 94.
        var first = new OnlineGuest(server, seed);
        var second = new OnlineGuest(server, seed + 1);
        await first.SignIn(server);
        await second.SignIn(server);
        // Tracing has to be on before the tables are chosen, so that the log holds the match from
        // its first line.
        if (trace) first.TraceMatches();
        first.ChooseTable(MyGameType.TwoPlayer, mode, 1000);
        await first.Run(() => first.RoomName != null);
        second.ChooseTable(MyGameType.TwoPlayer, mode, 1000);
        await OnlineGuest.Network([first, second], () => second.RoomName != null && first.rooms.CurrentRoom?.PlayerCount == 2);
        await OnlineGuest.Together([first, second], () => first.Started && second.Started, 60);
        return (first, second);
    }

    [Fact]
    public async Task A_dropped_player_s_seat_is_marked_and_played_by_the_master_so_the_match_goes_on_to_its_end()
    {
        var (first, second) = await TwoInAMatch(91);
        // Only the first guest is disposed at the end of the test; the second is disposed by hand
        // in the middle, which is the dropped connection under test.
        using var _ = first;
        // Some turns first, then the second program goes away without a word.
        await OnlineGuest.Together([first, second], () => first.device.Log.Count("SET TURN CALLED") >= 6, 600);
        second.Dispose();
        var screen = first.device.Get<Scenes.GameScene>();
        var seat = screen.gui.GetPlayerPosition(second.PlayerId);
        // Game time holds until the server has seen the connection end and said so.
        await OnlineGuest.Network([first], () => screen.gui.panels.PanelOf(seat)!.AwayShown);
        // The remaining device now plays the absent seat itself; the checks around this one cover
        // what its player sees, on the panel and on the seat's mark.
        Assert.True(screen.gui.away.PlaysHere(seat));
        Assert.True(screen.gui.Players[TableLayoutSlot(screen, seat)]!.AwayMark!.Active);

        await first.Run(() => first.Finished, 3600);
        // The absent player still gets a place among the finishers, so the seat was played out and
        // not removed.
        Assert.Equal(2, screen.gui.playersFinished.Count);
        Assert.Contains(second.PlayerId, screen.gui.playersFinished.Select(p => p.id));
    }

    [Fact]
    public async Task A_dropped_player_who_signs_in_again_within_the_grace_period_goes_on_from_its_next_turn_to_the_end()
    {
        var (first, second) = await TwoInAMatch(93, MyGameMode.Classic, trace: true);
        using var _ = first;
        await OnlineGuest.Together([first, second], () => first.device.Log.Count("SET TURN CALLED") >= 4, 600);
        // Kept before the guest is disposed, to find its seat afterwards and to prove that the
        // returning program signs in as the same player.
        var id = second.PlayerId;
        second.Dispose();
        var screen = first.device.Get<Scenes.GameScene>();
        var seat = screen.gui.GetPlayerPosition(id);
        await OnlineGuest.Network([first], () => screen.gui.panels.PanelOf(seat)!.AwayShown);
        // The master plays the seat for a few turns, and says something meanwhile.
        using (first.device.Enter()) screen.chat.SendMessageEvent("Good game!");
        // Counted after the drop, so that the four further turns fall in the time the master plays
        // both seats.
        var turns = first.device.Log.Count("SET TURN CALLED");
        await first.Run(() => first.device.Log.Count("SET TURN CALLED") >= turns + 4 || first.Finished, 600);

        using var back = new OnlineGuest(server, seed: 95);
        // The same custom id leads to the same account, which is how the service can match the
        // newcomer to the held seat.
        await back.SignIn(server, customId: second.CustomId);
        Assert.Equal(id, back.PlayerId);
        var backLog = back.TraceMatches();
        // The counts of events on their way start again with the returning program: what the master raised
        // before it heard of the drop reached nobody, and what it got from the dropped one is no longer due.
        first.rooms.SentTo.Remove(id);
        first.rooms.Received = 0;
        using (back.device.Enter()) back.matchmaker.Rejoin(first.RoomName!);
        // Also stops when the first guest finishes, so that a return that comes too late fails
        // with the message below and not with a timeout.
        await OnlineGuest.Together([first, back], () => back.Started || first.Finished, 600);
        Assert.False(first.Finished, "the master finished the match before the seat's turn came round");
        var resumed = back.device.Get<Scenes.GameScene>();
        // The returning device starts at its own turn, not at the moment it enters the room, so
        // the current player must be itself.
        Assert.Equal(back.PlayerId, resumed.gui.playerObjects[resumed.gui.currentPlayerIndex].id);
        Assert.False(screen.gui.panels.PanelOf(seat)!.AwayShown);
        Assert.False(screen.gui.away.PlaysHere(seat));
        // The chat as it stood: the master's last line shows in its seat's bubble.
        var masterSeat = resumed.gui.GetPlayerPosition(first.PlayerId);
        Assert.Equal(("Good game!", -1), resumed.gui.panels.LastChat[masterSeat]);

        // The master raised events while it still played the seat the service had given back already.
        await OnlineGuest.CountAfresh(first, back);
        await OnlineGuest.Together([first, back], () => first.Finished && back.Finished, 3600);
        Assert.Equal(screen.gui.playersFinished.Select(p => p.id), resumed.gui.playersFinished.Select(p => p.id));
        // From the resumed turn on, both devices logged the same match (the resumed device's turn line comes
        // from nowhere, and its count of throws starts there).
        static string[] Lines(StringWriter log) => OnlineGuest.WithoutLocalSeat(log)
            .Select(l => System.Text.RegularExpressions.Regex.Replace(l, ",\"throws\":[0-9]+", "")).ToArray();
        // The first two lines are left out because they depend on where the device resumed, and
        // the regex has removed the throw counts, so `,"throws":7` disappears from a line.
        var resumedLines = Lines(backLog).Skip(2).ToArray();
        var masterLines = Lines(first.Trace!);
        // Without this, an empty log would pass: TakeLast(0) is empty too, and the two would be
        // equal.
        Assert.NotEmpty(resumedLines);
        // The master's log is longer, so the two are lined up from the end: 40 resumed lines are
        // compared with the master's last 40.
        Assert.Equal(masterLines.TakeLast(resumedLines.Length), resumedLines);
    }

    /// <summary>
    /// The screen's Players are indexed by slot, which depends on the local player's own seat,
    /// while panels and away take the seat number. Mixing the two up would check the wrong player.
    /// </summary>
    private static int TableLayoutSlot(Scenes.GameScene screen, int seat) =>
        Dicewood.Game.Match.Board.TableLayout.SlotOfSeat(seat, screen.gui.myIndex, screen.gui.playerObjects.Count, screen.gui.SecondPlayerOnDiagonal);

    [Fact]
    public async Task Leaving_an_online_match_asks_first_and_STAY_Escape_or_the_window_close_keep_it()
    {
        using var guest = new OnlineGuest(server, seed: 14);
        await guest.SignIn(server);
        guest.ChooseTable(MyGameType.TwoPlayer, MyGameMode.Classic, 500);
        // Waits for the players to be ready as well as for the scene, so the question is asked in
        // a running match.
        await guest.Run(() => guest.SceneLoadedAt != null && guest.device.Get<Scenes.GameScene>().gui.AllPlayersReady, 60);
        var screen = guest.device.Get<Scenes.GameScene>();
        var question = screen.leaveQuestion;

        Assert.True(guest.device.Input.Click(screen.leaveButton));
        Assert.True(question.IsOpen);
        Assert.Contains("500", question.Dialog!.Body.Text);
        Assert.True(guest.device.Input.Click(question.Dialog.Buttons[0]));
        // The click above closed the question, so this Back opens it again and the next one closes
        // it.
        guest.device.Input.Back();
        Assert.True(question.IsOpen);
        guest.device.Input.Back();
        Assert.False(question.IsOpen);
        // False means the window must stay open; the request raises the question instead of ending
        // the program.
        Assert.False(guest.device.Platform.CloseRequested());
        Assert.True(question.IsOpen);
        Assert.True(guest.device.Input.Click(question.Dialog.Buttons[0]));

        // Nothing was left: the match goes on to its end.
        await guest.Run(() => guest.Finished, 3600);
        Assert.True(guest.rooms.InRoom);
        // Once the match is finished the window may close without a question, even though the
        // guest is still in the room.
        Assert.True(guest.device.Platform.CloseRequested());
    }

    [Fact]
    public async Task LEAVE_gives_the_online_match_up()
    {
        using var guest = new OnlineGuest(server, seed: 15);
        await guest.SignIn(server);
        guest.ChooseTable(MyGameType.TwoPlayer, MyGameMode.Classic, 500);
        await guest.Run(() => guest.SceneLoadedAt != null, 60);
        var screen = guest.device.Get<Scenes.GameScene>();

        Assert.True(guest.device.Input.Click(screen.leaveButton));
        Assert.True(guest.device.Input.Click(screen.leaveQuestion.Dialog!.Buttons[1]));
        // The click only asks to leave; the guest is out when the service has confirmed it.
        await guest.Run(() => !guest.rooms.InRoom, 10);
        Assert.False(screen.leaveQuestion.IsOpen);
    }

    [Fact]
    public async Task A_private_room_made_in_Quick_is_played_in_Quick_by_a_joiner_set_to_Classic_and_both_logs_agree()
    {
        using var creator = new OnlineGuest(server, seed: 81);
        using var friend = new OnlineGuest(server, seed: 82);
        await creator.SignIn(server);
        await friend.SignIn(server);
        var creatorLog = creator.TraceMatches();
        var friendLog = friend.TraceMatches();
        creator.ChooseTable(MyGameType.Private, MyGameMode.Quick, 500);
        await creator.Run(() => creator.RoomName != null);
        // Set to a different mode on purpose, so that Quick on the friend's side can only have
        // come from the room.
        friend.Game.mode = MyGameMode.Classic;
        Assert.Equal(RoomMatchmaker.CodeJoin.Joining, await JoinByCode(friend, creator.RoomName!, creator));
        using (friend.device.Enter()) friend.lobby.myData.MatchPlayer();
        await OnlineGuest.Network([creator, friend], () => creator.lobby.startButtonPrivate.Interactable && friend.Game.currentPlayersCount == 2);
        Assert.Contains("Quick", friend.lobby.StatusText.Text);
        Assert.Contains("Quick", creator.lobby.StatusText.Text);

        using (creator.device.Enter()) creator.device.Input.Click(creator.lobby.startButtonPrivate);
        await OnlineGuest.Together([creator, friend], () => creator.Finished && friend.Finished, 3600);

        Assert.Equal((MyGameMode.Quick, MyGameMode.Quick), (creator.Game.mode, friend.Game.mode));
        Assert.Contains("\"mode\":\"Quick\"", creatorLog.ToString());
        // WithoutLocalSeat takes out what differs between devices by design; what remains must be
        // equal line by line.
        Assert.Equal(OnlineGuest.WithoutLocalSeat(creatorLog), OnlineGuest.WithoutLocalSeat(friendLog));
    }

    /// <summary>
    /// The reader need not be the player whose record is read, so one guest can fetch both the
    /// winner's and the loser's. The answer arrives in a callback while Run drives the reader, and
    /// an error fails the test instead of leaving it waiting. Only the values are kept from the
    /// records.
    /// </summary>
    private static async Task<IReadOnlyDictionary<string, string>> ReadRecord(OnlineGuest reader, string playerId)
    {
        IReadOnlyDictionary<string, UserDataRecord>? data = null;
        reader.backend.GetUserData(playerId, d => data = d, e => Assert.Fail(e.ToString()));
        await reader.Run(() => data != null);
        return data!.ToDictionary(p => p.Key, p => p.Value.Value);
    }
}
