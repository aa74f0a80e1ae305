/*
 * Runs players, chat users and HTTP clients against different nodes of one three-node cluster and
 * checks that they behave as if they spoke to a single server. The fixture starts the cluster once
 * before the first test and takes it down after the last, so the tests share its nodes and stored
 * data and must use fresh random names for players and rooms. A test typically connects sockets
 * through the shared helpers, sends requests, and then reads the answers in the order the protocol
 * should give them. The helpers also hold the node settings, which the fault and operation tests
 * use for clusters of their own.
 */
using System.Net.Http.Json;
using Dicewood.Server.Tests.Rooms;
using Dicewood.Services.Backend;
using Dicewood.Services.Chat;
using Dicewood.Services.Rooms;

namespace Dicewood.Server.Tests.Cluster;

/// <summary>Three nodes started once for these tests; each test's players and rooms have names of their own.</summary>
public sealed class ThreeNodes : IAsyncLifetime
{
    /// <summary>
    /// Null until the fixture has initialized, and it stays null when Redis or PostgreSQL is not
    /// configured; the tests that would read it are skipped in that case.
    /// </summary>
    public ClusterRig Rig { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // The same two conditions make the test attribute skip, but the fixture may still be
        // created for skipped tests, so it must return here rather than fail on a missing
        // connection.
        if (ClusterRig.Redis is null || Backend.TestStore.PostgresConnectionString is null) return;
        // The tests index nodes 0 to 2 directly, so fewer than three would break them. The call
        // returns only once the nodes all see one another as active.
        Rig = await ClusterRig.StartAsync(3, settings: ClusterPlay.Settings);
    }

    public async Task DisposeAsync()
    {
        // There is nothing to dispose when initialization returned early or the start threw; a
        // failed start disposes its own rig.
        if (Rig is not null) await Rig.DisposeAsync();
    }
}

/// <summary>
/// Shares its collection with the other cluster tests so that their clusters do not run at the same
/// time, while the class fixture keeps one cluster for all the tests here.
/// </summary>
[Collection(ClusterRig.Collection)]
public sealed class ClusterTests(ThreeNodes cluster) : IClassFixture<ThreeNodes>
{
    private ClusterRig Rig => cluster.Rig;

    [ClusterFact]
    public async Task Players_on_different_nodes_meet_at_a_public_table_play_and_finish()
    {
        // Eight hex digits go into the player names and the table property, so rooms left by other
        // tests on the same cluster cannot match this test's requests.
        var tag = Guid.NewGuid().ToString("N")[..8];
        await using var watcher = await ClusterPlay.ConnectAsync(Rig, 2, "watch-" + tag);
        await watcher.SendAsync(new JoinLobbyMessage());
        // The first list is read before any table exists, so the later wait sees the new table
        // arrive as an update.
        Assert.NotNull(await watcher.ReceiveAsync<RoomListMessage>());

        await using var first = await ClusterPlay.ConnectAsync(Rig, 0, "a-" + tag);
        var table = new Dictionary<string, WireValue> { ["m"] = WireValue.Of("Classic-" + tag) };
        // The same dictionary serves as the search filter here and as the room's properties below.
        // Its value is unique, so this first search must find nothing.
        await first.SendAsync(new JoinRandomMessage(table, 2));
        Assert.Equal(RoomErrorCode.NoMatchFound, (await first.ReceiveAsync<OperationFailedMessage>())!.Code);
        // No name is given, so the test takes the room's name from the answer and uses it for the
        // lobby and join checks.
        await first.SendAsync(new CreateRoomMessage(null, new RoomOptions { MaxPlayers = 2, CustomProperties = table, LobbyListedKeys = ["m"] }));
        var created = (await first.ReceiveAsync<JoinedRoomMessage>())!;
        Assert.True(created.Created);

        // The lobby on a third node lists the table.
        var listed = await ClusterPlay.UntilListed(watcher, created.Name);
        Assert.Equal(1, listed.PlayerCount);

        await using var second = await ClusterPlay.ConnectAsync(Rig, 1, "b-" + tag);
        await second.SendAsync(new JoinRandomMessage(table, 2));
        var joined = (await second.ReceiveAsync<JoinedRoomMessage>())!;
        Assert.Equal(created.Name, joined.Name);
        Assert.Equal(2, joined.Players.Count);
        // The creator, on node 0, must hear of a join made through node 1.
        Assert.Equal("b-" + tag, (await first.ReceiveAsync<PlayerJoinedMessage>())!.Player.UserId);

        await ClusterPlay.ExchangeEvents(first, second, 40);

        // A full table takes no one else.
        await using var third = await ClusterPlay.ConnectAsync(Rig, 2, "c-" + tag);
        // This is the filter that just seated the second player; with 2 of 2 seats taken the only
        // matching table must no longer be offered.
        await third.SendAsync(new JoinRandomMessage(table, 2));
        Assert.Equal(RoomErrorCode.NoMatchFound, (await third.ReceiveAsync<OperationFailedMessage>())!.Code);

        // The match ends: both leave, and the table leaves the lobby.
        await second.SendAsync(new LeaveRoomMessage());
        Assert.NotNull(await second.ReceiveAsync<LeftRoomMessage>());
        // The actor number the second player was given on joining must be the one announced to the
        // other node when it leaves.
        Assert.Equal(joined.LocalActor, (await first.ReceiveAsync<PlayerLeftMessage>())!.Actor);
        await first.SendAsync(new LeaveRoomMessage());
        Assert.NotNull(await first.ReceiveAsync<LeftRoomMessage>());
        await ClusterPlay.UntilUnlisted(watcher, created.Name);
    }

    [ClusterFact]
    public async Task Requests_sent_at_once_to_a_room_on_another_node_keep_their_order_through_a_leave_and_a_disconnect()
    {
        var tag = Guid.NewGuid().ToString("N")[..8];
        await using var host = await ClusterPlay.ConnectAsync(Rig, 0, "h-" + tag);
        // Three seats: the host, the player who will leave and the player whose connection will
        // drop, one on each node.
        await host.SendAsync(new CreateRoomMessage("far-" + tag, new RoomOptions { MaxPlayers = 3 }));
        Assert.True((await host.ReceiveAsync<JoinedRoomMessage>())!.Created);
        await using var leaver = await ClusterPlay.ConnectAsync(Rig, 1, "l-" + tag);
        await leaver.SendAsync(new JoinRoomMessage("far-" + tag));
        var leaverActor = (await leaver.ReceiveAsync<JoinedRoomMessage>())!.LocalActor;
        await using var dropper = await ClusterPlay.ConnectAsync(Rig, 2, "d-" + tag);
        await dropper.SendAsync(new JoinRoomMessage("far-" + tag));
        var dropperActor = (await dropper.ReceiveAsync<JoinedRoomMessage>())!.LocalActor;

        // Events, a leave and a create elsewhere go out without waiting for any answer; another player's events,
        // then its connection ends.
        for (var i = 0; i < 30; i++) await leaver.SendAsync(new RaiseEventMessage(1, WireValue.Of(i)));
        await leaver.SendAsync(new LeaveRoomMessage());
        // Sent before the leave is answered, so the node must finish the leave first; the last
        // assertions of the test check that order.
        await leaver.SendAsync(new CreateRoomMessage("next-" + tag, new RoomOptions { MaxPlayers = 2 }));
        for (var i = 0; i < 30; i++) await dropper.SendAsync(new RaiseEventMessage(2, WireValue.Of(i)));
        // A connection closed with unread data ends with a reset, and the kernel then drops what the node had not
        // read yet: an answer to a later request shows the node has read the events before the connection dies.
        await dropper.SendAsync(new FindRoomMessage("far-" + tag));
        Assert.NotNull(await dropper.ReceiveAsync<RoomByNameMessage>());
        // The connection ends without a leave request, so the room has to work out this departure
        // from the lost connection.
        dropper.Kill();

        // The room hears all of it, in order: every event before its sender's leave.
        var heard = new List<string>();
        // 62 is two senders times 30 events plus one departure. A null message means the host's
        // connection ended; the loop then stops and the comparisons below fail on the short list.
        while (heard.Count < 62 && await host.ReceiveAsync() is { } message)
        {
            // Other messages, such as the joins, are ignored. Content is written out the same way
            // in the expected lists, so only equal values in equal positions match.
            if (message is EventMessage e) heard.Add($"{e.Sender}:{e.Content}");
            else if (message is PlayerLeftMessage left) heard.Add($"{left.Actor}:left");
        }
        // The two senders may interleave freely, so order is checked per sender. The colon in the
        // prefix keeps actor 1 from also matching actor 10.
        var leaverHeard = heard.Where(h => h.StartsWith($"{leaverActor}:", StringComparison.Ordinal)).ToList();
        var dropperHeard = heard.Where(h => h.StartsWith($"{dropperActor}:", StringComparison.Ordinal)).ToList();
        Assert.Equal([.. Enumerable.Range(0, 30).Select(i => $"{leaverActor}:{WireValue.Of(i)}"), $"{leaverActor}:left"], leaverHeard);
        Assert.Equal([.. Enumerable.Range(0, 30).Select(i => $"{dropperActor}:{WireValue.Of(i)}"), $"{dropperActor}:left"], dropperHeard);

        // The leaver is out of the first room before it enters the next.
        Assert.NotNull(await leaver.ReceiveAsync<LeftRoomMessage>());
        var next = (await leaver.ReceiveAsync<JoinedRoomMessage>())!;
        Assert.Equal(("next-" + tag, true), (next.Name, next.Created));
    }

    [ClusterFact]
    public async Task Players_of_three_nodes_who_arrive_together_fill_two_seat_tables_with_one_creator_each()
    {
        var table = new Dictionary<string, WireValue> { ["m"] = WireValue.Of("Arrive-" + Guid.NewGuid().ToString("N")[..8]) };
        var players = new List<RawRoomsSocket>();
        // Twelve players spread four to a node, all connected before any of them searches, so that
        // the searches arrive close together.
        for (var i = 0; i < 12; i++) players.Add(await ClusterPlay.ConnectAsync(Rig, i % 3, $"arrive-{i}-{table["m"].Text}"));
        foreach (var player in players) await player.SendAsync(new JoinRandomMessage(table, 2));
        // The players must be served concurrently: one player's answer may depend on a room that
        // another creates only after its own search has failed.
        var seated = await Task.WhenAll(players.Select(async player =>
        {
            // Read without a type because either a refusal or a seat is a valid first answer.
            var answer = await player.ReceiveAsync();
            if (answer is OperationFailedMessage { Code: RoomErrorCode.NoMatchFound })
            {
                await player.SendAsync(new CreateRoomMessage(null, new RoomOptions { MaxPlayers = 2, CustomProperties = table, LobbyListedKeys = ["m"] }));
                return (await player.ReceiveAsync<JoinedRoomMessage>())!;
            }
            // A join that reached its node after another player's create found that room.
            return answer as JoinedRoomMessage;
        }));
        // Whoever joined at random got its room straight away; the creates' joins came as answers to the create.
        Assert.All(seated, Assert.NotNull);
        var tables = seated.GroupBy(j => j!.Name).ToList();
        // Twelve players in two-seat rooms need exactly six tables. A seventh would mean that
        // someone created a table while a seat was open or on its way.
        Assert.Equal(6, tables.Count);
        // Exactly one creator per table, so the other seat was filled by a random join.
        Assert.All(tables, t => Assert.Single(t, j => j!.Created));
        foreach (var player in players) await player.DisposeAsync();
    }

    [ClusterFact]
    public async Task A_private_code_made_on_one_node_is_found_and_joined_from_another_and_is_unique()
    {
        // The upper bound is exclusive, so this gives eight digits with no leading zero. The code
        // is also the room's name.
        var code = Random.Shared.Next(10_000_000, 99_999_999).ToString();
        await using var host = await ClusterPlay.ConnectAsync(Rig, 1, "host-" + code);
        await host.SendAsync(new CreateRoomMessage(code, new RoomOptions
        {
            MaxPlayers = 2, IsVisible = false, CustomProperties = new Dictionary<string, WireValue> { ["pc"] = WireValue.Of(500) }, LobbyListedKeys = ["pc"],
        }));
        Assert.True((await host.ReceiveAsync<JoinedRoomMessage>())!.Created);

        await using var rival = await ClusterPlay.ConnectAsync(Rig, 0, "rival-" + code);
        // The name is already held through another node, so uniqueness must hold across the
        // cluster, even for a room hidden from the lobby.
        await rival.SendAsync(new CreateRoomMessage(code, new RoomOptions { MaxPlayers = 2, IsVisible = false }));
        Assert.Equal(RoomErrorCode.NameTaken, (await rival.ReceiveAsync<OperationFailedMessage>())!.Code);

        await using var guest = await ClusterPlay.ConnectAsync(Rig, 2, "guest-" + code);
        await guest.SendAsync(new FindRoomMessage(code));
        var found = (await guest.ReceiveAsync<RoomByNameMessage>())!;
        // The lookup returns the room's listed property before the guest joins, although the room
        // is invisible.
        Assert.Equal(WireValue.Of(500), found.Room!.Properties["pc"]);
        await guest.SendAsync(new JoinRoomMessage(code));
        Assert.Equal(code, (await guest.ReceiveAsync<JoinedRoomMessage>())!.Name);
        await ClusterPlay.ExchangeEvents(host, guest, 20);

        // Nine characters cannot equal an eight-digit code, so the answer must carry no room.
        await guest.SendAsync(new FindRoomMessage("0" + code));
        Assert.Null((await guest.ReceiveAsync<RoomByNameMessage>())!.Room);
    }

    [ClusterFact]
    public async Task A_guest_signed_in_on_one_node_plays_on_another_and_signing_out_on_a_third_closes_its_connection()
    {
        // Login goes to node 2, the token and the logout to node 1, and play to node 0, so session
        // state has to be shared by all three.
        using var backend = new HttpClient { BaseAddress = new Uri(Rig.Nodes[2].Address) };
        var login = await backend.PostAsJsonAsync("backend/login/custom-id", new CustomIdLoginRequest("D1CE", "guest-" + Guid.NewGuid().ToString("N"), true));
        var session = (await login.Content.ReadFromJsonAsync<LoginResponse>())!;
        using var other = new HttpClient { BaseAddress = new Uri(Rig.Nodes[1].Address) };
        other.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", session.SessionTicket);
        var token = (await (await other.PostAsJsonAsync("backend/rooms-token", new RoomsTokenRequest("dicewood-rooms"))).Content.ReadFromJsonAsync<RoomsTokenResponse>())!;

        // Connects directly rather than through the shared helper, which would sign a token with
        // the rig's key instead of using the one the backend issued.
        await using var rooms = await RawRoomsSocket.ConnectAsync(Rig.Nodes[0].Address, session.PlayerId, token.Token);
        Assert.Equal(session.PlayerId, (await rooms.ReceiveAsync<WelcomeMessage>())!.UserId);

        Assert.True((await other.PostAsync("backend/logout", null)).IsSuccessStatusCode);
        Assert.Equal(DisconnectCause.SessionEnded, (await rooms.ByeAsync())?.Cause);
        // The token issued before the end is refused on every node.
        await using var again = await RawRoomsSocket.ConnectAsync(Rig.Nodes[2].Address, session.PlayerId, token.Token);
        Assert.Equal(DisconnectCause.AuthenticationRefused, (await again.ByeAsync())?.Cause);
    }

    [ClusterFact]
    public async Task A_coin_operation_sent_again_to_other_nodes_under_its_key_happens_once()
    {
        var nodes = new List<HttpClient>();
        using var first = new HttpClient { BaseAddress = new Uri(Rig.Nodes[0].Address) };
        var login = await first.PostAsJsonAsync("backend/login/custom-id", new CustomIdLoginRequest("D1CE", "coins-" + Guid.NewGuid().ToString("N"), true));
        var session = (await login.Content.ReadFromJsonAsync<LoginResponse>())!;
        foreach (var node in Rig.Nodes)
        {
            var http = new HttpClient { BaseAddress = new Uri(node.Address) };
            http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", session.SessionTicket);
            nodes.Add(http);
        }
        // Returns the coins figure from the answer; on a failed request the assertion shows the
        // response body.
        async Task<int> Grant(HttpClient node, string key)
        {
            var answer = await node.PostAsJsonAsync("backend/economy/grant", new GrantRequest(key, GrantKind.VideoReward));
            Assert.True(answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
            return System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("coins").GetInt32();
        }

        var once = await Grant(nodes[0], "video-1");
        // A repeat under the same key must report the same figure: if the first grant answers 150,
        // so must nodes 1 and 2.
        Assert.Equal(once, await Grant(nodes[1], "video-1"));
        Assert.Equal(once, await Grant(nodes[2], "video-1"));
        // A new key must raise the figure, which shows the equal answers above came from the key
        // and not from grants that add nothing.
        Assert.True(await Grant(nodes[2], "video-2") > once);
        foreach (var http in nodes) http.Dispose();
    }

    [ClusterFact]
    public async Task A_private_message_and_a_friends_status_cross_nodes()
    {
        var tag = Guid.NewGuid().ToString("N")[..8];
        string alice = "alice-" + tag, bob = "bob-" + tag;
        await using var bobChat = await RawChatSocket.ConnectAsync(Rig.Nodes[1].Address, bob, Rig.Token(bob));
        Assert.NotNull(await bobChat.ReceiveAsync<ChatWelcome>());
        // Bob subscribes before Alice connects, so his first update is offline and the next one
        // must come from her status change on the other node.
        await bobChat.SendAsync(new ChatListRequest(ChatOp.AddFriends, [alice]));
        Assert.Equal(ChatUserStatus.Offline, (await bobChat.ReceiveAsync<ChatStatusUpdate>())!.Status);

        // Not declared with a using, because closing this connection is itself a step of the test.
        var aliceChat = await RawChatSocket.ConnectAsync(Rig.Nodes[0].Address, alice, Rig.Token(alice));
        Assert.NotNull(await aliceChat.ReceiveAsync<ChatWelcome>());
        await aliceChat.SendAsync(new ChatSetStatus(ChatUserStatus.Online, "playing"));
        var online = (await bobChat.ReceiveAsync<ChatStatusUpdate>())!;
        Assert.Equal((alice, ChatUserStatus.Online, "playing"), (online.User, online.Status, online.Message));

        await aliceChat.SendAsync(new ChatSendPrivate(bob, "INVITE_TO_PLAY_PRIVATE;alice;500;12345678"));
        var message = (await bobChat.ReceiveAsync<ChatPrivateMessage>())!;
        Assert.Equal((alice, bob, "INVITE_TO_PLAY_PRIVATE;alice;500;12345678"), (message.Sender, message.Target, message.Text));
        // The sender gets her own message back as well.
        Assert.Equal(alice, (await aliceChat.ReceiveAsync<ChatPrivateMessage>())!.Sender);

        await aliceChat.DisposeAsync();
        Assert.Equal(ChatUserStatus.Offline, (await bobChat.ReceiveAsync<ChatStatusUpdate>())!.Status);
    }
}

/// <summary>What the cluster tests share: settings, players and the checks of a room's traffic.</summary>
public static class ClusterPlay
{
    /// <summary>Connections of these tests wait longer than the default idle time without a keep-alive.</summary>
    public static readonly Dictionary<string, string> Settings = new() { ["Rooms:IdleTimeoutSeconds"] = "120" };

    /// <summary>
    /// Returns only after the node has reported the player ready, so callers can send room requests
    /// at once.
    /// </summary>
    public static async Task<RawRoomsSocket> ConnectAsync(ClusterRig rig, int node, string userId)
    {
        var socket = await RawRoomsSocket.ConnectAsync(rig.Nodes[node].Address, userId, rig.Token(userId));
        Assert.NotNull(await socket.ReceiveAsync<ConnectedToMasterMessage>());
        return socket;
    }

    /// <summary>Numbered events both ways: each side gets the other's, all of them and in order.</summary>
    public static async Task ExchangeEvents(RawRoomsSocket a, RawRoomsSocket b, int count)
    {
        // Both sides send everything before either reads, so traffic overlaps in both directions.
        // Neither socket may hold unread events from earlier, or the numbering below will not
        // match.
        for (var i = 0; i < count; i++)
        {
            await a.SendAsync(new RaiseEventMessage(1, WireValue.Of(i)));
            await b.SendAsync(new RaiseEventMessage(2, WireValue.Of(i)));
        }
        // Pairs each receiver with the code its partner sent: b reads code 1 from a, and a reads
        // code 2 from b.
        foreach (var (socket, code) in new[] { (b, 1), (a, 2) })
        {
            for (var i = 0; i < count; i++)
            {
                var e = (await socket.ReceiveAsync<EventMessage>())!;
                Assert.Equal(((byte)code, WireValue.Of(i)), (e.Code, e.Content));
            }
        }
    }

    /// <summary>
    /// Reads and discards lobby lists until one has the room among its updates, so a caller cannot
    /// look for another room in the lists already passed.
    /// </summary>
    public static async Task<RoomInfo> UntilListed(RawRoomsSocket lobby, string room)
    {
        while (await lobby.ReceiveAsync<RoomListMessage>() is { } list)
        {
            if (list.Updated.FirstOrDefault(r => r.Name == room) is { } info) return info;
        }
        throw new InvalidOperationException("the lobby closed before listing " + room);
    }

    /// <summary>Until the room leaves the lobby: removed from it, or absent from a whole list sent again.</summary>
    public static async Task UntilGone(RawRoomsSocket lobby, string room)
    {
        while (await lobby.ReceiveAsync<RoomListMessage>() is { } list)
        {
            // An incremental list that omits the room proves nothing, as it holds only changes;
            // absence counts only when the list is full.
            if (list.Removed.Contains(room) || (list.Full && list.Updated.All(r => r.Name != room))) return;
        }
        throw new InvalidOperationException("the lobby closed before " + room + " left it");
    }

    /// <summary>
    /// Stricter than the wait above: only an explicit removal counts, so a full list that lacks the
    /// room does not end it. Used where the nodes stay up.
    /// </summary>
    public static async Task UntilUnlisted(RawRoomsSocket lobby, string room)
    {
        while (await lobby.ReceiveAsync<RoomListMessage>() is { } list)
        {
            if (list.Removed.Contains(room)) return;
        }
        throw new InvalidOperationException("the lobby closed before " + room + " left it");
    }
}
