using Dicewood.Services.Rooms;

namespace Dicewood.Server.Tests.Rooms;

/// <summary>The lobby's room list is sent after the hub's lock, many changes in one update: whatever the
/// interleaving, a watcher ends with the rooms as they are, and hears nothing of the list outside its stays.</summary>
public sealed class LobbyListTests
{
    /// <summary>Applies what it is sent the way a client does, and notes list updates that came while out of the lobby.</summary>
    private sealed class Watcher : IRoomsSession
    {
        public readonly Dictionary<string, int> Rooms = [];
        public bool InLobby;
        public int OutOfPlace;

        public void Deliver(RoomsServerMessage message)
        {
            lock (this)
            {
                switch (message)
                {
                    case JoinedLobbyMessage: InLobby = true; break;
                    case LeftLobbyMessage: InLobby = false; break;
                    case RoomListMessage list:
                        if (!InLobby) OutOfPlace++;
                        if (list.Full) Rooms.Clear();
                        foreach (var name in list.Removed) Rooms.Remove(name);
                        foreach (var room in list.Updated) Rooms[room.Name] = room.PlayerCount;
                        break;
                }
            }
        }
    }

    private sealed class Player : IRoomsSession
    {
        public string? Room;

        public void Deliver(RoomsServerMessage message)
        {
            if (message is JoinedRoomMessage joined) Room = joined.Name;
            else if (message is LeftRoomMessage) Room = null;
        }
    }

    private static readonly RoomOptions Table = new()
    {
        MaxPlayers = 2,
        LobbyListedKeys = ["m"],
        CustomProperties = new Dictionary<string, WireValue> { ["m"] = "Classic:500" },
    };

    [Fact]
    public async Task Watchers_end_with_the_rooms_as_they_are_while_tables_open_fill_and_close_in_parallel()
    {
        var hub = new RoomsHub();
        var watchers = Enumerable.Range(0, 6).Select(_ => new Watcher()).ToArray();
        var watching = watchers.Select((w, i) => hub.Connect(w, "app", "1", "watcher" + i)).ToArray();
        foreach (var member in watching) hub.Handle(member, new JoinLobbyMessage());

        var workers = Enumerable.Range(0, 8).Select(worker => Task.Run(() =>
        {
            for (var round = 0; round < 150; round++)
            {
                // Public tables open and fill; a private code opens and closes again under the same name.
                var player = new Player();
                var member = hub.Connect(player, "app", "1", $"p{worker}-{round}");
                hub.Handle(member, new CreateRoomMessage(null, Table));
                var code = new Player();
                var host = hub.Connect(code, "app", "1", $"c{worker}-{round}");
                hub.Handle(host, new CreateRoomMessage("code" + worker, new RoomOptions { MaxPlayers = 4 }));
                if (round % 3 == 0) hub.Disconnect(member);
                if (round % 2 == 0) hub.Disconnect(host);
                // Some watchers step out and back in meanwhile.
                var stepping = watching[(worker + round) % watching.Length];
                hub.Handle(stepping, new LeaveLobbyMessage());
                hub.Handle(stepping, new JoinLobbyMessage());
            }
        })).ToArray();
        await Task.WhenAll(workers);

        var probe = new Watcher();
        hub.Handle(hub.Connect(probe, "app", "1", "probe"), new JoinLobbyMessage());
        Assert.NotEmpty(probe.Rooms);
        foreach (var watcher in watchers)
        {
            Assert.True(watcher.InLobby);
            Assert.Equal(probe.Rooms.OrderBy(r => r.Key), watcher.Rooms.OrderBy(r => r.Key));
            Assert.Equal(0, watcher.OutOfPlace);
        }
    }
}
