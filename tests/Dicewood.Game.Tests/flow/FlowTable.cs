using Dicewood.Game.Match.Payout;
using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Room;
using Dicewood.Game.Scenes;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Tests.Flow;

/// <summary>
/// Several devices at one table on an in-process rooms hub, each with its own human and the match scene,
/// plus optional scripted peers: bare rooms clients through which a test speaks as another player.
/// Every device sees the same seats: all humans (devices and peers) and the computer seats.
/// </summary>
internal sealed class FlowTable : IDisposable
{
    public const string RoomName = "table";
    public const int Stake = 500;
    public const int StartCoins = 10_000;

    public readonly LoopbackRooms hub = new();
    public readonly List<TableDevice> devices = new();
    public readonly Dictionary<string, LoopbackRoomsClient> peers = new();
    public readonly List<int> botValues = new();
    public readonly List<float> botDelays = new();

    public sealed record TableDevice(string Id, Device Device, LoopbackRoomsClient Client, RecordedCoins Coins)
    {
        public GameScene Screen => Device.Get<GameScene>();
        public GameGUIController Gui => Screen.gui;
    }

    /// <param name="deviceIds">Humans played by devices with the match scene.</param>
    /// <param name="peerIds">Humans played by the test through bare rooms clients.</param>
    /// <param name="bots">Computer seats, in the opponent slots after the humans.</param>
    /// <param name="absentIds">Humans seated by matchmaking who never reach the room.</param>
    public static FlowTable Create(string[] deviceIds, string[] peerIds, int bots, MyGameMode mode = MyGameMode.Classic,
        int firstPlayer = 0, bool autoplay = false, ulong seed = 1, string[]? absentIds = null, bool open = true,
        double think = 0.5, int[]? serviceEvery = null, bool botSequence = true, bool closed = true)
    {
        var table = new FlowTable();
        // Without the shared sequence the room carries none (a fault the table must not start with).
        if (botSequence) BotSequence.Generate(new RandomSource(seed * 977), table.botValues, table.botDelays);
        var humans = deviceIds.Concat(peerIds).Concat(absentIds ?? []).ToArray();
        var seats = humans.Length + bots;
        for (var i = 0; i < deviceIds.Length; i++)
        {
            var id = deviceIds[i];
            var device = new Device(new DeviceOptions { Seed = seed + (ulong)i * 101 });
            var client = table.Connect(id);
            device.Register<IRoomsClient>(client);
            // A device that services its connection only every few frames sees the others' events late and bunched.
            var every = serviceEvery?[i] ?? 1;
            var frames = 0;
            device.AddUpdate(client, () => { if (++frames % every == 0) client.Service(); });
            device.Register(new GameSceneSettings { Autoplay = autoplay, AutoplayThinkSeconds = think, LocalPlayerId = id });
            var coins = new RecordedCoins();
            device.Register<IMatchCoins>(coins);
            // No backend here: the other humans' records stay empty.
            device.Register(IMatchPlayers.None);
            GameScene.Register(device);
            MatchRoomLayer.For(device).Attach(client);
            using (device.Enter())
            {
                var game = GameManager.Instance;
                game.mode = mode;
                game.type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
                game.requiredPlayers = seats;
                game.payoutCoins = Stake;
                game.nameMy = "Name-" + id;
                game.firstPlayerInGame = firstPlayer;
                game.botDiceValues.AddRange(table.botValues);
                game.botDelays.AddRange(table.botDelays);
                game.myPlayerData = FlowRecords.Record(coins: StartCoins);
                var slot = 0;
                foreach (var other in humans.Where(h => h != id)) Fill(game, slot++, other, "Name-" + other);
                for (var b = 0; b < bots; b++, slot++) Fill(game, slot, PlayerObject.BotIdMarker + slot, "Guest" + (100000 + slot));
            }
            table.devices.Add(new TableDevice(id, device, client, coins));
        }
        foreach (var id in peerIds) table.peers[id] = table.Connect(id);
        table.JoinAll(closed);
        if (open) table.OpenScenes();
        return table;
    }

    private static void Fill(GameManager game, int slot, string id, string name)
    {
        game.opponentsIDs[slot] = id;
        game.opponentsNames[slot] = name;
        game.opponentsAvatars[slot] = Art.Avatar(slot);
    }

    private LoopbackRoomsClient Connect(string id)
    {
        var client = hub.CreateClient();
        client.NickName = id;
        Assert.True(client.Connect(new RoomsConnectSettings { AppId = "test", GameVersion = "1.4", UserId = id }));
        return client;
    }

    private IEnumerable<LoopbackRoomsClient> Clients => devices.Select(d => d.Client).Concat(peers.Values);

    private void ServicePeers()
    {
        foreach (var peer in peers.Values) peer.Service();
    }

    private void JoinAll(bool closed)
    {
        var clients = Clients.ToList();
        Pump(() => clients.All(c => c.IsConnectedAndReady));
        Assert.True(clients[0].CreateRoom(RoomName, new RoomOptions { MaxPlayers = 4 }));
        Pump(() => clients[0].InRoom);
        foreach (var c in clients.Skip(1)) Assert.True(c.JoinRoom(RoomName));
        Pump(() => clients.All(c => c.InRoom));
        // A match starts in a closed room, as matchmaking leaves it.
        if (!closed) return;
        Assert.True(clients[0].SetRoomOpen(false));
        Pump(() => clients.All(c => c.CurrentRoom is { IsOpen: false }));
    }

    private void Pump(Func<bool> done)
    {
        for (var i = 0; i < 100 && !done(); i++)
            foreach (var c in Clients) c.Service();
        Assert.True(done());
    }

    /// <summary>Every device opens the match scene; each peer announces that it is ready.</summary>
    public void OpenScenes()
    {
        foreach (var peer in peers.Keys) SayReady(peer);
        OpenDeviceScenes();
        // Up to the first turn (or a match that is over at once).
        Until(() => devices.All(d => d.Gui.AllPlayersReady || d.Gui.FinishWindowActive), 5);
    }

    public void SayReady(string peer) => Say(peer, EnumTidewire.ReadyToPlay, MatchEventContent.ReadyToPlay());

    /// <summary>Every device opens the match scene; the peers say nothing yet.</summary>
    public void OpenDeviceScenes()
    {
        foreach (var d in devices)
            using (d.Device.Enter()) MatchRoomLayer.For(d.Device).LoadGameScene(GameManager.Instance);
        Step();
    }

    public void Step(int frames = 1)
    {
        for (var f = 0; f < frames; f++)
        {
            foreach (var d in devices) d.Device.StepTo(d.Device.Time + FlowRunner.Frame);
            ServicePeers();
        }
    }

    public void For(double seconds) => Step((int)Math.Ceiling(seconds / FlowRunner.Frame));

    public bool Until(Func<bool> condition, double maxSeconds)
    {
        for (var t = 0.0; t < maxSeconds; t += FlowRunner.Frame)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public TableDevice this[string id] => devices.First(d => d.Id == id);

    /// <summary>The peer speaks: raises an event to the room.</summary>
    public void Say(string peer, byte code, WireValue content) => Assert.True(peers[peer].RaiseEvent(code, content));

    public void Say(string peer, EnumTidewire code, WireValue content) => Say(peer, (byte)code, content);

    public void Say(string peer, EnumGame code, WireValue content) => Say(peer, (byte)code, content);

    public void Dispose()
    {
        foreach (var d in devices) d.Device.Dispose();
    }
}

/// <summary>What a device's match asked of the account: the server is not here, the requests are the match's part.</summary>
public sealed class RecordedCoins : IMatchCoins
{
    public readonly List<string> Stakes = [];
    public readonly List<(string Room, string[] Places)> Reports = [];
    public int ShareRewards;

    /// <summary>Stake answers wait in <see cref="HeldAnswers"/> (a server that has not answered yet).</summary>
    public bool HoldAnswers;
    public readonly List<Action> HeldAnswers = [];

    public void TakeStake(string roomName, Action answered)
    {
        Stakes.Add(roomName);
        if (HoldAnswers) HeldAnswers.Add(answered);
        else answered();
    }

    public void ReportResult(string roomName, IReadOnlyList<string> places) => Reports.Add((roomName, places.ToArray()));

    public void PayShareReward() => ShareRewards++;
}
