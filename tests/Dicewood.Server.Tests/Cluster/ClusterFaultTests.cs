using System.Diagnostics;
using Dicewood.Server.Tests.Rooms;
using Dicewood.Services.Chat;
using Dicewood.Services.Rooms;

namespace Dicewood.Server.Tests.Cluster;

/// <summary>Failures of a node or of Redis in the middle of matches; each test has a cluster of its own.</summary>
[Collection(ClusterRig.Collection)]
public sealed class ClusterFaultTests
{
    [ClusterFact]
    public async Task A_killed_node_closes_its_rooms_players_clearly_and_the_other_rooms_play_on()
    {
        await using var rig = await ClusterRig.StartAsync(3, settings: ClusterPlay.Settings);
        await using var watcher = await ClusterPlay.ConnectAsync(rig, 2, "watcher");
        await watcher.SendAsync(new JoinLobbyMessage());

        // One room lives on the node that will die, with a player of another node in it.
        await using var doomedHost = await ClusterPlay.ConnectAsync(rig, 0, "doomed-host");
        await doomedHost.SendAsync(new CreateRoomMessage("doomed", new RoomOptions { MaxPlayers = 2 }));
        Assert.NotNull(await doomedHost.ReceiveAsync<JoinedRoomMessage>());
        await using var stranded = await ClusterPlay.ConnectAsync(rig, 1, "stranded");
        await stranded.SendAsync(new JoinRoomMessage("doomed"));
        Assert.NotNull(await stranded.ReceiveAsync<JoinedRoomMessage>());
        await ClusterPlay.UntilListed(watcher, "doomed");

        // Another lives on a surviving node, with players of two surviving nodes.
        await using var host = await ClusterPlay.ConnectAsync(rig, 1, "host");
        await host.SendAsync(new CreateRoomMessage("lives", new RoomOptions { MaxPlayers = 2, IsVisible = false }));
        Assert.NotNull(await host.ReceiveAsync<JoinedRoomMessage>());
        await using var guest = await ClusterPlay.ConnectAsync(rig, 2, "guest");
        await guest.SendAsync(new JoinRoomMessage("lives"));
        Assert.NotNull(await guest.ReceiveAsync<JoinedRoomMessage>());
        await ClusterPlay.ExchangeEvents(host, guest, 10);

        // The close comes within the socket's 20 s wait for a message (in 2-3 s when the machine is not busy).
        rig.Nodes[0].Kill();
        var bye = await stranded.ByeAsync();
        Assert.Equal(DisconnectCause.ServerShutdown, bye?.Cause);
        await rig.Explained(() => ClusterPlay.UntilGone(watcher, "doomed"));

        await rig.Explained(() => ClusterPlay.ExchangeEvents(host, guest, 10));
    }

    [ClusterFact]
    public async Task A_chat_user_whose_presence_lived_on_a_killed_node_keeps_its_status_and_messages()
    {
        await using var rig = await ClusterRig.StartAsync(3, settings: ClusterPlay.Settings);
        // A friend on the doomed node asks for the user first, so the user's presence starts there.
        await using var early = await RawChatSocket.ConnectAsync(rig.Nodes[0].Address, "early", rig.Token("early"));
        await early.SendAsync(new ChatListRequest(ChatOp.AddFriends, ["user"]));
        Assert.NotNull(await early.ReceiveAsync<ChatStatusUpdate>());
        await using var user = await RawChatSocket.ConnectAsync(rig.Nodes[1].Address, "user", rig.Token("user"));
        Assert.NotNull(await user.ReceiveAsync<ChatWelcome>());
        await using var friend = await RawChatSocket.ConnectAsync(rig.Nodes[2].Address, "friend", rig.Token("friend"));
        await friend.SendAsync(new ChatListRequest(ChatOp.AddFriends, ["user"]));
        Assert.Equal(ChatUserStatus.Offline, (await friend.ReceiveAsync<ChatStatusUpdate>())!.Status);
        await user.SendAsync(new ChatSetStatus(ChatUserStatus.Online, null));
        Assert.Equal(ChatUserStatus.Online, (await friend.ReceiveAsync<ChatStatusUpdate>())!.Status);

        rig.Nodes[0].Kill();
        // The friend hears the user's status again once the nodes registered anew (perhaps offline for a moment,
        // while the user's node has not yet), and messages reach the user.
        await rig.Explained(async () =>
        {
            while ((await friend.ReceiveAsync<ChatStatusUpdate>())!.Status != ChatUserStatus.Online)
            {
            }
            await friend.SendAsync(new ChatSendPrivate("user", "still there?"));
            Assert.Equal("still there?", (await user.ReceiveAsync<ChatPrivateMessage>())!.Text);
        });
    }

    [ClusterFact]
    public async Task Rooms_in_play_carry_on_through_a_restart_of_Redis()
    {
        await using var redis = await OwnRedis.StartAsync();
        await using var rig = await ClusterRig.StartAsync(3, redis.Address, ClusterPlay.Settings);
        await using var host = await ClusterPlay.ConnectAsync(rig, 0, "host");
        await host.SendAsync(new CreateRoomMessage("table", new RoomOptions { MaxPlayers = 2 }));
        Assert.NotNull(await host.ReceiveAsync<JoinedRoomMessage>());
        await using var guest = await ClusterPlay.ConnectAsync(rig, 2, "guest");
        await guest.SendAsync(new JoinRoomMessage("table"));
        Assert.NotNull(await guest.ReceiveAsync<JoinedRoomMessage>());

        await redis.StopAsync();
        await ClusterPlay.ExchangeEvents(host, guest, 20);
        await redis.StartAgainAsync();
        await ClusterPlay.ExchangeEvents(host, guest, 20);

        // The cluster still takes new tables across nodes, and every node still sees all three.
        await using var other = await ClusterPlay.ConnectAsync(rig, 1, "other");
        await other.SendAsync(new CreateRoomMessage("after", new RoomOptions { MaxPlayers = 2 }));
        Assert.NotNull(await other.ReceiveAsync<JoinedRoomMessage>());
        await using var late = await ClusterPlay.ConnectAsync(rig, 0, "late");
        await late.SendAsync(new JoinRoomMessage("after"));
        Assert.NotNull(await late.ReceiveAsync<JoinedRoomMessage>());
        await ClusterPlay.ExchangeEvents(other, late, 5);
        await rig.UntilAllSeeAsync();
    }
}

/// <summary>Nodes joining, capped and stopping, each test with a cluster of its own.</summary>
[Collection(ClusterRig.Collection)]
public sealed class ClusterOperationTests
{
    [ClusterFact]
    public async Task An_added_node_takes_new_rooms_a_capped_node_refuses_more_and_a_stopping_node_drains()
    {
        await using var rig = await ClusterRig.StartAsync(2, settings: new Dictionary<string, string>(ClusterPlay.Settings) { ["Cluster:MaxRoomsPerNode"] = "1" });
        var added = await rig.AddNodeAsync();

        // The new node holds the room its player creates; a player of an old node joins it.
        await using var host = await ClusterPlay.ConnectAsync(rig, 2, "host");
        await host.SendAsync(new CreateRoomMessage("fresh", new RoomOptions { MaxPlayers = 2 }));
        Assert.NotNull(await host.ReceiveAsync<JoinedRoomMessage>());
        await using var guest = await ClusterPlay.ConnectAsync(rig, 0, "guest");
        await guest.SendAsync(new JoinRoomMessage("fresh"));
        Assert.NotNull(await guest.ReceiveAsync<JoinedRoomMessage>());

        // One room is all the new node may hold.
        await using var second = await ClusterPlay.ConnectAsync(rig, 2, "second");
        await second.SendAsync(new CreateRoomMessage("one-too-many", new RoomOptions { MaxPlayers = 2 }));
        Assert.Equal("This server holds as many rooms as it may", (await second.ReceiveAsync<OperationFailedMessage>())!.Message);

        // Stopping: the player in no room is closed at once, the node turns unready, the match plays on.
        added.Stop();
        Assert.Equal(DisconnectCause.ServerShutdown, (await second.ByeAsync())?.Cause);
        await added.UntilUnreadyAsync();
        await ClusterPlay.ExchangeEvents(host, guest, 10);

        // The match ends: its players leave, the node's own player is closed, and the node stops.
        await guest.SendAsync(new LeaveRoomMessage());
        Assert.NotNull(await guest.ReceiveAsync<LeftRoomMessage>());
        await host.SendAsync(new LeaveRoomMessage());
        Assert.NotNull(await host.ReceiveAsync<LeftRoomMessage>());
        Assert.Equal(DisconnectCause.ServerShutdown, (await host.ByeAsync())?.Cause);
        await added.ExitedAsync();
    }
}

/// <summary>A redis-server of the test's own on a free loopback port, keeping its data in a temporary folder
/// (append-only file), so it can be stopped and started again with what it held.</summary>
public sealed class OwnRedis : IAsyncDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dicewood-redis-").FullName;
    private readonly int _port = ClusterRig.FreePort();
    private Process? _process;

    public string Address => $"127.0.0.1:{_port}";

    public static async Task<OwnRedis> StartAsync()
    {
        var redis = new OwnRedis();
        await redis.StartAgainAsync();
        return redis;
    }

    public async Task StartAgainAsync()
    {
        var start = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var arg in new[] { "--port", _port.ToString(), "--bind", "127.0.0.1", "--dir", _folder, "--appendonly", "yes", "--save", "", "--protected-mode", "yes" })
            start.ArgumentList.Add(arg);
        _process = Process.Start(start)!;
        var output = _process.StandardOutput;
        while (await output.ReadLineAsync() is { } line)
        {
            if (line.Contains("Ready to accept connections", StringComparison.Ordinal)) break;
        }
        _ = output.ReadToEndAsync();
    }

    public async Task StopAsync()
    {
        if (_process is null) return;
        // A plain stop: the append-only file keeps what Redis held.
        Process.Start("kill", ["-TERM", _process.Id.ToString()])!.WaitForExit();
        await _process.WaitForExitAsync();
        _process.Dispose();
        _process = null;
    }

    public async ValueTask DisposeAsync()
    {
        if (_process is not null)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
            _process.Dispose();
        }
        Directory.Delete(_folder, recursive: true);
    }
}
