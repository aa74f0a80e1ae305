/*
 * Puts a real server under faults and checks both sides of the outcome: the faulty connection gets
 * a goodbye with a particular cause or drops out of the room, while the other clients keep their
 * room and their events. The faulty side is usually a RawRoomsSocket, which can send any bytes and
 * reads only when asked, so a test can also leave messages unread. Healthy players are ordinary
 * clients, serviced inside Until while a test waits on them. Where others must notice the loss,
 * the faulty client joins the room first, so its number appears in their "player-left" line.
 */
using System.Net.WebSockets;
using System.Security.Cryptography;
using Dicewood.Services.Rooms;
using Microsoft.Extensions.Time.Testing;

namespace Dicewood.Server.Tests.Rooms;

/// <summary>Faults on the real server: bad tokens, broken frames, floods, slow readers, killed clients, restarts.</summary>
public class RoomsFaultTests
{
    // These tests are about faults, not time: keep-alives wait on a clock that never moves.
    private static WebSocketRoomsClient NewClient() => new(new FakeTimeProvider(), new Random(5));

    [Theory]
    [InlineData("expired")]
    [InlineData("foreign-key")]
    [InlineData("other-audience")]
    [InlineData("garbage")]
    [InlineData("other-user")]
    [InlineData("empty")]
    public async Task A_bad_token_is_refused_with_a_reason(string fault)
    {
        await using var server = await TestServer.StartAsync();
        using var foreign = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // "expired" ends an hour in the past, "foreign-key" is signed with another key, and
        // "other-user" is issued for mallory but presented by alice.
        var token = fault switch
        {
            "expired" => server.Token("alice", TimeSpan.FromHours(-1)),
            "foreign-key" => server.Token("alice", signer: foreign),
            "other-audience" => server.Token("alice", audience: "another-app"),
            "garbage" => "not.a.token",
            "other-user" => server.Token("mallory"),
            _ => "",
        };
        await using var raw = await RawRoomsSocket.ConnectAsync(server, "alice", token);
        var bye = await raw.ByeAsync();
        // With no goodbye at all bye is null and the comparison fails here, which is what allows
        // bye! on the next line.
        Assert.Equal(DisconnectCause.AuthenticationRefused, bye?.Cause);
        Assert.False(string.IsNullOrEmpty(bye!.Reason));
        // Null means the connection has ended: nothing follows the goodbye.
        Assert.Null(await raw.ReceiveAsync());

        // The game's client reports the same cause.
        var client = NewClient();
        DisconnectCause? cause = null;
        client.Disconnected += (c, _) => cause = c;
        client.Connect(new RoomsConnectSettings { ServerUrl = server.Address, AppId = RoomsRig.AppId, GameVersion = RoomsRig.Version, UserId = "alice", Token = token });
        await Servicing.Until(() => cause is not null, client.Service);
        Assert.Equal(DisconnectCause.AuthenticationRefused, cause);
    }

    [Fact]
    public async Task Another_protocol_version_is_refused_in_the_handshake()
    {
        await using var server = await TestServer.StartAsync();
        // The token is a valid one for alice, so the version, one above the current one, is the
        // only ground for refusal.
        await using var raw = await RawRoomsSocket.ConnectAsync(server, "alice", protocol: RoomsCodec.ProtocolVersion + 1);
        Assert.Equal(DisconnectCause.ProtocolMismatch, (await raw.ByeAsync())?.Cause);
    }

    /// <summary>
    /// Covers bytes that do not decode, a second hello that is well formed but out of place, and a
    /// text message where binary is expected. Two frames break the size limit, one by a single byte
    /// and one at four times the limit.
    /// </summary>
    public static readonly TheoryData<string, byte[], WebSocketMessageType> BrokenFrames = new()
    {
        { "unknown message", [200, 1, 2], WebSocketMessageType.Binary },
        { "truncated event", [(byte)RoomsOp.RaiseEvent, 50, (byte)WireValueKind.Text, 40, 65], WebSocketMessageType.Binary },
        { "bad value kind", [(byte)RoomsOp.RaiseEvent, 50, 9], WebSocketMessageType.Binary },
        { "trailing bytes", [(byte)RoomsOp.Ping, 0], WebSocketMessageType.Binary },
        { "second hello", RoomsCodec.Encode(new HelloMessage(1, "a", "b", "c", "d")), WebSocketMessageType.Binary },
        { "empty frame", [], WebSocketMessageType.Binary },
        { "oversized", new byte[RoomsCodec.MaxFrameBytes + 1], WebSocketMessageType.Binary },
        { "far oversized", new byte[4 * RoomsCodec.MaxFrameBytes], WebSocketMessageType.Binary },
        { "text frame", "{\"op\":1}"u8.ToArray(), WebSocketMessageType.Text },
    };

    [Theory, MemberData(nameof(BrokenFrames))]
    public async Task A_broken_frame_closes_only_that_connection(string name, byte[] frame, WebSocketMessageType type)
    {
        await using var rig = await ServerRig.StartServerAsync();
        var a = await rig.CreateAsync("a", "table", new RoomOptions { MaxPlayers = 4 });
        var b = await rig.ConnectAsync("b");
        await rig.JoinAsync(b, "table");
        await using var bad = await RawRoomsSocket.ConnectAsync(rig.Server, "bad");
        await bad.SendAsync(new JoinRoomMessage("table"));
        // The third to enter, so it is player 3 in the lines awaited below.
        Assert.NotNull(await bad.ReceiveAsync<JoinedRoomMessage>());
        await rig.Until(() => a.Client.PlayerList.Count == 3);

        await bad.SendRawAsync(frame, type);
        // Skips room messages that were still on their way to this connection and stops at the
        // goodbye.
        var bye = await bad.ByeAsync();
        Assert.True(bye?.Cause == DisconnectCause.ProtocolError, name);

        await rig.Until(() => a.Log.Has("player-left:3") && b.Log.Has("player-left:3"));
        a.Client.RaiseEvent(51, "0;1;6");
        await rig.Until(() => b.Log.Events.Count == 1);
        // This is b's first and only event, so nothing of a broken RaiseEvent frame was passed on
        // to the room.
        Assert.Equal(new RoomEvent(51, "0;1;6", 1), b.Log.Events[0]);
        Assert.True(a.Client.IsMasterClient);
        Assert.Equal(2, b.Client.PlayerList.Count);
        Assert.Equal(RoomsClientState.InRoom, a.Client.State);
    }

    [Fact]
    public async Task Frames_up_to_the_limit_arrive_whole_and_in_order()
    {
        await using var server = await TestServer.StartAsync();
        await using var a = await RawRoomsSocket.ConnectAsync(server, "a");
        await using var b = await RawRoomsSocket.ConnectAsync(server, "b");
        await a.SendAsync(new CreateRoomMessage("table", new RoomOptions { MaxPlayers = 2 }));
        Assert.NotNull(await a.ReceiveAsync<JoinedRoomMessage>());
        await b.SendAsync(new JoinRoomMessage("table"));
        Assert.NotNull(await b.ReceiveAsync<JoinedRoomMessage>());

        // Largest frame first, then small ones: nothing of an earlier frame may show in a later one.
        var largest = new string('x', RoomsCodec.MaxFrameBytes - 5);
        // Checks the test's own arithmetic: with five bytes besides the text, the frame is exactly
        // as long as the limit. If the encoding changes, this fails before the delivery checks can
        // mislead.
        Assert.Equal(RoomsCodec.MaxFrameBytes, RoomsCodec.Encode(new RaiseEventMessage(50, largest)).Length);
        string[] contents = [largest, "1", "", "22"];
        foreach (var content in contents) await a.SendAsync(new RaiseEventMessage(50, content));
        foreach (var content in contents)
        {
            var e = await b.ReceiveAsync<EventMessage>();
            Assert.Equal(content, e?.Content.Text);
        }
    }

    [Fact]
    public async Task A_flooding_client_is_dropped_while_the_others_keep_their_events()
    {
        // A burst of 40 is far below the 200 frames sent in a tight loop, so the limit is certain
        // to be passed.
        await using var rig = await ServerRig.StartServerAsync(new Dictionary<string, string?> { ["Rooms:MessagesPerSecond"] = "20", ["Rooms:MessageBurst"] = "40" });
        var a = await rig.CreateAsync("a", "table", new RoomOptions { MaxPlayers = 4 });
        var b = await rig.ConnectAsync("b");
        await rig.JoinAsync(b, "table");
        await using var flood = await RawRoomsSocket.ConnectAsync(rig.Server, "flood");
        await flood.SendAsync(new JoinRoomMessage("table"));
        Assert.NotNull(await flood.ReceiveAsync<JoinedRoomMessage>());

        var frame = RoomsCodec.Encode(new RaiseEventMessage(175, "spam;flood"));
        for (var i = 0; i < 200; i++)
        {
            // The service may close the connection while frames are still going out, so a failing
            // send ends the flood and not the test.
            try
            {
                await flood.SendRawAsync(frame);
            }
            catch (WebSocketException)
            {
                break;
            }
        }
        Assert.Equal(DisconnectCause.RateLimited, (await flood.ByeAsync())?.Cause);

        for (var i = 0; i < 10; i++) a.Client.RaiseEvent(50, i);
        // Events are counted by sender because some of the flood's first events may have reached b
        // as well.
        await rig.Until(() => b.Log.Events.Count(e => e.Sender == 1) == 10 && b.Log.Has("player-left:3"));
        Assert.Equal(Enumerable.Range(0, 10), b.Log.Events.Where(e => e.Sender == 1).Select(e => e.Content.Int));
        // How many spam events get through is not fixed, but it may not exceed the burst of 40.
        Assert.True(b.Log.Events.Count(e => e.Sender == 3) <= 40);
    }

    // Taken off the connection directly or served by the web server, a send stuck on the slow client ends alike.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_client_that_does_not_read_is_disconnected_as_too_slow_and_the_others_lose_nothing(bool directUpgrade)
    {
        // The rate limits are put out of reach so that a's many events do not get a itself
        // dropped; what is left to trip is the outgoing queue of 256.
        await using var rig = await ServerRig.StartServerAsync(new Dictionary<string, string?>
        {
            ["Rooms:MessagesPerSecond"] = "1000000",
            ["Rooms:MessageBurst"] = "1000000",
            ["Rooms:OutgoingQueueLimit"] = "256",
            ["Rooms:DirectUpgrade"] = directUpgrade ? "true" : "false",
        });
        var a = await rig.CreateAsync("a", "table", new RoomOptions { MaxPlayers = 4 });
        var b = await rig.ConnectAsync("b");
        await rig.JoinAsync(b, "table");
        await using var slow = await RawRoomsSocket.ConnectAsync(rig.Server, "slow");
        await slow.SendAsync(new JoinRoomMessage("table"));
        Assert.NotNull(await slow.ReceiveAsync<JoinedRoomMessage>());
        await rig.Until(() => b.Client.PlayerList.Count == 3);

        // Far more than the socket buffers hold; the slow client never reads. Rounds the reader keeps up with.
        var text = new string('x', 3500);
        // 6000 events of more than 3500 characters each come to over 21 million characters for the
        // slow client.
        const int count = 6000;
        for (var round = 0; round < count / 100; round++)
        {
            for (var i = round * 100; i < (round + 1) * 100; i++) Assert.True(a.Client.RaiseEvent(175, text + ";" + i));
            // b catches up after each 100 events, fewer than the queue limit of 256, so b cannot
            // fall too far behind while the slow client's backlog grows.
            await rig.Until(() => b.Log.Events.Count == (round + 1) * 100);
        }
        await rig.Until(() => b.Log.Has("player-left:3"));
        Assert.DoesNotContain(b.Log.Lines, l => l.StartsWith("disconnected"));
        // Each text ends in its own number, so a lost, doubled or swapped event would break the
        // comparison.
        Assert.Equal(Enumerable.Range(0, count).Select(i => text + ";" + i), b.Log.Events.Select(e => e.Content.Text));
    }

    [Fact]
    public async Task Killed_clients_leave_the_room_and_the_master_moves_on()
    {
        await using var rig = await ServerRig.StartServerAsync();
        // A raw socket is used because it can be cut without a goodbye. It creates the room, so it
        // is player 1 and the master.
        await using var master = await RawRoomsSocket.ConnectAsync(rig.Server, "master");
        await master.SendAsync(new CreateRoomMessage("match", new RoomOptions { MaxPlayers = 4 }));
        Assert.NotNull(await master.ReceiveAsync<JoinedRoomMessage>());
        var b = await rig.ConnectAsync("b");
        await rig.JoinAsync(b, "match");
        var c = await rig.ConnectAsync("c");
        await rig.JoinAsync(c, "match");
        await rig.Until(() => b.Client.PlayerList.Count == 3);

        master.Kill();
        // b entered right after the master, so as player 2 it is the oldest one left and takes
        // over.
        await rig.Until(() => b.Log.Has("master-switched:2") && c.Log.Has("master-switched:2"));
        Assert.True(b.Client.IsMasterClient);
        Assert.Equal(["b", "c"], c.Client.PlayerList.Select(p => p.NickName));
    }

    [Fact]
    public async Task A_server_restart_disconnects_everyone_with_a_notice_and_they_can_connect_again()
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var first = await TestServer.StartAsync(key);
        var client = NewClient();
        var log = new NoticeLog(client);
        Task Until(Func<bool> condition) => Servicing.Until(condition, client.Service, () => string.Join(" ", log.Lines));
        // Built anew for each server, because both the address and the token come from the server
        // being connected to.
        RoomsConnectSettings Settings(TestServer server) => new() { ServerUrl = server.Address, AppId = RoomsRig.AppId, GameVersion = RoomsRig.Version, UserId = "p", Token = server.Token("p") };

        client.Connect(Settings(first));
        await Until(() => client.IsConnectedAndReady);
        client.CreateRoom("r", new RoomOptions());
        await Until(() => client.InRoom);
        // The client is inside a room when the server goes down, so the null CurrentRoom checked
        // below is a real change.
        await first.DisposeAsync();
        await Until(() => log.Last("disconnected") is not null);
        Assert.Equal("disconnected:" + DisconnectCause.ServerShutdown, log.Last("disconnected"));
        Assert.Equal(RoomsClientState.Disconnected, client.State);
        Assert.Null(client.CurrentRoom);

        await using var second = await TestServer.StartAsync(key);
        // The same client object is used again: once it is Disconnected, Connect is accepted.
        Assert.True(client.Connect(Settings(second)));
        await Until(() => client.IsConnectedAndReady);
        // The log spans both servers, with one "master" line for each successful connection.
        Assert.Equal(2, log.Lines.Count(l => l == "master"));
    }

    [Fact]
    public async Task Connecting_to_an_address_where_nothing_listens_reports_connect_failed()
    {
        // Held until the test ends, so the reservation outlasts the client's attempt.
        using var closed = ClosedPort.Reserve();
        var client = NewClient();
        var log = new NoticeLog(client);
        // True only says that the attempt has begun; the failure arrives later as a "disconnected"
        // notice, once the client is serviced.
        Assert.True(client.Connect(new RoomsConnectSettings { ServerUrl = $"http://127.0.0.1:{closed.Port}", AppId = "a", GameVersion = "1", UserId = "u", Token = "t" }));
        await Servicing.Until(() => log.Last("disconnected") is not null, client.Service);
        Assert.Equal("disconnected:" + DisconnectCause.ConnectFailed, log.Last("disconnected"));
        Assert.Equal(RoomsClientState.Disconnected, client.State);
    }
}
