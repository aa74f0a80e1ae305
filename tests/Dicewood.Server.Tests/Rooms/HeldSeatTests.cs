using Dicewood.Services.Rooms;

namespace Dicewood.Server.Tests.Rooms;

/// <summary>A player whose connection ends during a match keeps its seat for the grace period, on the real server and its clock.</summary>
public class HeldSeatTests
{
    private static async Task<(RoomsRig Rig, (IRoomsClient Client, NoticeLog Log) A, (IRoomsClient Client, NoticeLog Log) B, (IRoomsClient Client, NoticeLog Log) C)> MatchOfThree()
    {
        var rig = await RoomsRig.StartAsync("server", new Dictionary<string, string?> { ["Rooms:RejoinGraceSeconds"] = "60" });
        var a = await rig.CreateAsync("a", "match", new RoomOptions { MaxPlayers = 4 });
        var b = await rig.ConnectAsync("b");
        await rig.JoinAsync(b, "match");
        var c = await rig.ConnectAsync("c");
        await rig.JoinAsync(c, "match");
        // The match starts: the room closes.
        Assert.True(a.Client.SetRoomOpen(false));
        await rig.Until(() => a.Client.PlayerList.Count == 3 && c.Client.PlayerList.Count == 3 && c.Client.CurrentRoom!.IsOpen == false);
        return (rig, a, b, c);
    }

    [Fact]
    public async Task A_dropped_player_keeps_its_seat_the_master_plays_it_and_only_that_player_takes_it_again()
    {
        var (rig, a, b, c) = await MatchOfThree();
        await using var _ = rig;
        b.Client.Disconnect();
        await rig.Until(() => a.Log.Has("event:180:Int:2:0") && c.Log.Has("event:180:Int:2:0"));
        Assert.DoesNotContain(c.Log.Lines, l => l.StartsWith("player-left"));
        Assert.Equal(3, c.Client.PlayerList.Count);

        // The master's throw for the held seat reaches the others as that seat's; nobody else may do it.
        Assert.True(c.Client.RaiseEventAs(2, 50, "4;1"));
        Assert.True(a.Client.RaiseEventAs(2, 50, "6;1"));
        await rig.Settle(a.Client, c.Log);
        Assert.Equal(["event:50:Text:6;1:2"], c.Log.Lines.Where(l => l.StartsWith("event:50")));
        Assert.DoesNotContain(a.Log.Lines, l => l.StartsWith("event:50"));

        // A stranger finds the room closed.
        var stranger = await rig.ConnectAsync("d");
        Assert.True(stranger.Client.JoinRoom("match"));
        await rig.Until(() => stranger.Log.Last("join-failed") is not null);
        Assert.Equal("join-failed:" + RoomErrorCode.RoomClosed, stranger.Log.Last("join-failed"));

        // The player is back under its old actor number; the others are told, and see no newcomer.
        var back = await rig.ConnectAsync("b");
        await rig.JoinAsync(back, "match");
        Assert.Equal(2, back.Client.LocalActorNumber);
        Assert.Equal(["a", "b", "c"], back.Client.PlayerList.Select(p => p.UserId));
        await rig.Until(() => a.Log.Has("event:181:Int:2:0") && c.Log.Has("event:181:Int:2:0"));
        Assert.DoesNotContain(c.Log.Lines, l => l.StartsWith("player-joined"));

        // The master still plays the seat until the returned player's own first turn event.
        Assert.True(a.Client.RaiseEventAs(2, 172, 1));
        await rig.Settle(a.Client, c.Log);
        Assert.True(back.Client.RaiseEvent(50, "2;1"));
        await rig.Settle(back.Client, c.Log);
        Assert.True(a.Client.RaiseEventAs(2, 51, "0;1;2"));
        await rig.Settle(a.Client, c.Log);
        Assert.Equal(["event:172:Int:1:2", "event:50:Text:2;1:2"], c.Log.Lines.Where(l => l.StartsWith("event:172") || l.StartsWith("event:50:Text:2")));
        Assert.DoesNotContain(c.Log.Lines, l => l.StartsWith("event:51"));
    }

    [Fact]
    public async Task After_the_grace_period_the_seat_counts_as_left_and_is_gone()
    {
        var (rig, a, b, c) = await MatchOfThree();
        await using var _ = rig;
        // The master drops: its seat is held and the master moves on.
        a.Client.Disconnect();
        // Each client hears of the new master in its own time: the new master among them.
        await rig.Until(() => c.Log.Has("event:180:Int:1:0") && c.Log.Has("master-switched:2") && b.Log.Has("master-switched:2"));
        Assert.True(b.Client.IsMasterClient);

        await rig.AdvanceClock(TimeSpan.FromSeconds(61), except: a.Client);
        await rig.Until(() => b.Log.Has("player-left:1") && c.Log.Has("player-left:1"));
        Assert.Equal(2, c.Client.PlayerList.Count);

        var late = await rig.ConnectAsync("a");
        Assert.True(late.Client.JoinRoom("match"));
        await rig.Until(() => late.Log.Last("join-failed") is not null);
        Assert.Equal("join-failed:" + RoomErrorCode.RoomClosed, late.Log.Last("join-failed"));
    }
}
