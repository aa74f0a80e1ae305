using Dicewood.Services.Rooms;

namespace Dicewood.Server.Tests.Rooms;

/// <summary>Players who ask for the same public table at the same moment meet: each misses the join, each
/// creates, and the service seats the later creators at the table the first one opened.</summary>
public class ArrivalTests
{
    private static RoomOptions PublicTable(string m, int maxPlayers) => new()
    {
        MaxPlayers = maxPlayers,
        LobbyListedKeys = ["m", "v"],
        CustomProperties = new Dictionary<string, WireValue> { ["m"] = m, ["bt"] = "1,2;2.1,2.2", ["fp"] = 1 },
    };

    /// <summary>Connects the players, then sends every one of them looking at once, the way the game does:
    /// a join by the table's value, and a create of that table when the join found none.</summary>
    private static async Task<List<(IRoomsClient Client, NoticeLog Log)>> ArriveTogether(RoomsRig rig, int count, Func<int, string> table, int seats)
    {
        var players = new List<(IRoomsClient Client, NoticeLog Log)>();
        for (var i = 0; i < count; i++) players.Add(await rig.ConnectAsync("p" + i));
        for (var i = 0; i < count; i++)
        {
            var (client, m) = (players[i].Client, table(i));
            client.JoinRandomFailed += (_, _) => client.CreateRoom(null, PublicTable(m, seats));
        }
        for (var i = 0; i < count; i++) Assert.True(players[i].Client.JoinRandomRoom(new Dictionary<string, WireValue> { ["m"] = table(i) }));
        return players;
    }

    [Theory, MemberData(nameof(RoomsBehaviourTests.Rigs), MemberType = typeof(RoomsBehaviourTests))]
    public async Task A_hundred_players_arriving_at_once_fill_fifty_two_seat_tables(string kind)
    {
        await using var rig = await RoomsRig.StartAsync(kind);
        var players = await ArriveTogether(rig, 100, _ => "ClassicTwoPlayer500", 2);

        await rig.Until(() => players.All(p => p.Client.CurrentRoom is { PlayerCount: 2 }));

        var tables = players.GroupBy(p => p.Client.CurrentRoom!.Name).ToList();
        Assert.Equal(50, tables.Count);
        Assert.All(tables, t => Assert.Equal(2, t.Count()));
        Assert.All(tables, t => Assert.Single(t, p => p.Log.Has("created")));
    }

    [Theory, MemberData(nameof(RoomsBehaviourTests.Rigs), MemberType = typeof(RoomsBehaviourTests))]
    public async Task Arrivals_for_other_stakes_or_sizes_do_not_meet(string kind)
    {
        await using var rig = await RoomsRig.StartAsync(kind);
        var players = await ArriveTogether(rig, 4, i => i % 2 == 0 ? "ClassicTwoPlayer500" : "ClassicTwoPlayer1000", 2);
        var four = await rig.ConnectAsync("four");
        four.Client.JoinRandomFailed += (_, _) => four.Client.CreateRoom(null, PublicTable("ClassicTwoPlayer500", 4));
        // Its listed value is the two-seat tables' own, so its join asks for four seats: without that it may take
        // a seat at a two-seat table that opened a moment before, and the create this test is about would not happen.
        four.Client.JoinRandomRoom(new Dictionary<string, WireValue> { ["m"] = "ClassicTwoPlayer500" }, maxPlayers: 4);

        await rig.Until(() => players.All(p => p.Client.CurrentRoom is { PlayerCount: 2 }) && four.Client.InRoom);

        Assert.Equal(players[0].Client.CurrentRoom!.Name, players[2].Client.CurrentRoom!.Name);
        Assert.Equal(players[1].Client.CurrentRoom!.Name, players[3].Client.CurrentRoom!.Name);
        Assert.NotEqual(players[0].Client.CurrentRoom!.Name, players[1].Client.CurrentRoom!.Name);
        Assert.Equal(1, four.Client.CurrentRoom!.PlayerCount);
    }
}
