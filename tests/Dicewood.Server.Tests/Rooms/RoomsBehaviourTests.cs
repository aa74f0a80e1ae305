/*
 * Runs each scenario once per name in Rigs, on a rig started for that kind with clients connected
 * through it. A test acts through a client, waits with rig.Until for the state or notice the
 * action must cause, and then asserts on the client and on its Log, which keeps notices as text
 * lines such as "join-failed:" plus a code. An answer need not have arrived when a call returns,
 * so an assertion moved ahead of its wait would race the service. Players are numbered in the
 * order they enter a room, which is how lines such as "player-left:3" name a particular client.
 */
using Dicewood.Services.Rooms;

namespace Dicewood.Server.Tests.Rooms;

/// <summary>The rules of the rooms service, checked on the in-process hub and on the real server alike.</summary>
public class RoomsBehaviourTests
{
    /// <summary>
    /// Each name is handed to RoomsRig.StartAsync as kind, so a name added here runs the whole
    /// class against it and StartAsync must know it.
    /// </summary>
    public static readonly TheoryData<string> Rigs = new() { "loopback", "server" };

    /// <summary>
    /// Lists "m" and "v" but sets only "m" of the two, so a lobby entry shows "m" alone. "bt" and
    /// "fp" are not listed and reach only players inside the room.
    /// </summary>
    private static RoomOptions PublicTable(string m, int maxPlayers) => new()
    {
        MaxPlayers = maxPlayers,
        LobbyListedKeys = ["m", "v"],
        CustomProperties = new Dictionary<string, WireValue> { ["m"] = m, ["bt"] = "1,2;2.1,2.2", ["fp"] = 1 },
    };

    private static Dictionary<string, WireValue> Filter(string m) => new() { ["m"] = m };

    [Theory, MemberData(nameof(Rigs))]
    public async Task Join_random_meets_only_the_same_m_value_and_never_a_full_room(string kind)
    {
        await using var rig = await RoomsRig.StartAsync(kind);
        var a = await rig.CreateAsync("alice", null, PublicTable("ClassicTwoPlayer500", 2));
        Assert.Equal(["master", "created", "joined"], a.Log.Lines);
        Assert.False(string.IsNullOrEmpty(a.Client.CurrentRoom!.Name));
        Assert.Equal(1, a.Client.CurrentRoom.CustomProperties["fp"].Int);

        var other = await rig.ConnectAsync("carol");
        // alice's room still has a free seat here, so only the different "m" value can make this
        // request fail.
        other.Client.JoinRandomRoom(Filter("ClassicTwoPlayer1000"));
        var b = await rig.ConnectAsync("bob");
        b.Client.JoinRandomRoom(Filter("ClassicTwoPlayer500"));
        await rig.Until(() => b.Client.InRoom && other.Log.Last("random-failed") is not null);

        Assert.Equal("random-failed:" + RoomErrorCode.NoMatchFound, other.Log.Last("random-failed"));
        Assert.Equal(a.Client.CurrentRoom.Name, b.Client.CurrentRoom!.Name);
        // "bt" is not a listed key, yet bob receives it because he is inside the room.
        Assert.Equal("1,2;2.1,2.2", b.Client.CurrentRoom.CustomProperties["bt"].Text);
        await rig.Until(() => a.Log.Has("player-joined:2:bob"));
        Assert.Equal(["alice", "bob"], a.Client.PlayerList.Select(p => p.NickName));
        Assert.Equal(["alice"], b.Client.OtherPlayers.Select(p => p.NickName));
        Assert.Equal((1, 2), (a.Client.LocalActorNumber, b.Client.LocalActorNumber));
        Assert.True(a.Client.IsMasterClient);
        Assert.False(b.Client.IsMasterClient);

        // Full now: a third player with the same value finds nothing.
        other.Client.JoinRandomRoom(Filter("ClassicTwoPlayer500"));
        // Last would already be satisfied by the first failure, so the second one is recognised by
        // counting.
        await rig.Until(() => other.Log.Lines.Count(l => l.StartsWith("random-failed")) == 2);
        Assert.False(other.Client.InRoom);
    }

    [Theory, MemberData(nameof(Rigs))]
    public async Task Create_and_join_by_name_fail_with_their_codes(string kind)
    {
        await using var rig = await RoomsRig.StartAsync(kind);
        var owner = await rig.CreateAsync("owner", "04711000", new RoomOptions { MaxPlayers = 2, LobbyListedKeys = ["pc"], CustomProperties = new Dictionary<string, WireValue> { ["pc"] = 500 } });
        Assert.Equal("04711000", owner.Client.CurrentRoom!.Name);

        var p = await rig.ConnectAsync("p");
        // The options differ from the existing room's, 4 seats against 2, but the name alone is
        // enough for a refusal.
        p.Client.CreateRoom("04711000", new RoomOptions { MaxPlayers = 4 });
        await rig.Until(() => p.Log.Last("create-failed") is not null);
        Assert.Equal("create-failed:" + RoomErrorCode.NameTaken, p.Log.Last("create-failed"));

        p.Client.JoinRoom("99999999");
        await rig.Until(() => p.Log.Last("join-failed") is not null);
        Assert.Equal("join-failed:" + RoomErrorCode.RoomNotFound, p.Log.Last("join-failed"));

        var q = await rig.ConnectAsync("q");
        await rig.JoinAsync(q, "04711000");
        p.Client.JoinRoom("04711000");
        // The earlier RoomNotFound line also starts with "join-failed", so the wait is for a
        // second line; only then does Last hold the new code.
        await rig.Until(() => p.Log.Lines.Count(l => l.StartsWith("join-failed")) == 2);
        Assert.Equal("join-failed:" + RoomErrorCode.RoomFull, p.Log.Last("join-failed"));

        q.Client.LeaveRoom();
        owner.Client.SetRoomOpen(false);
        // The leave and the closing come from two connections and have no order between them. Both
        // must be seen before p tries again, or the room might still be full and the refusal carry
        // the wrong code.
        await rig.Until(() => !owner.Client.CurrentRoom!.IsOpen && owner.Client.PlayerList.Count == 1);
        p.Client.JoinRoom("04711000");
        await rig.Until(() => p.Log.Lines.Count(l => l.StartsWith("join-failed")) == 3);
        Assert.Equal("join-failed:" + RoomErrorCode.RoomClosed, p.Log.Last("join-failed"));
        // One refused create and three refused joins leave p connected and able to make further
        // requests.
        Assert.Equal(RoomsClientState.ConnectedToMaster, p.Client.State);
    }

    [Theory, MemberData(nameof(Rigs))]
    public async Task Events_reach_the_others_in_order_without_echo_and_are_not_cached(string kind)
    {
        await using var rig = await RoomsRig.StartAsync(kind);
        var a = await rig.CreateAsync("a", "table", new RoomOptions { MaxPlayers = 4 });
        var b = await rig.ConnectAsync("b");
        await rig.JoinAsync(b, "table");
        var c = await rig.ConnectAsync("c");
        await rig.JoinAsync(c, "table");
        await rig.Until(() => a.Client.PlayerList.Count == 3 && b.Client.PlayerList.Count == 3);

        // Covers no value, numbers and texts, the empty one included. Codes repeat every 3 events
        // and contents every 6, so event 7 has code 51 and content 3.
        WireValue[] contents = [WireValue.None, 3, "6;1", "hi ;D;bob", -7, ""];
        for (var i = 0; i < 50; i++) Assert.True(a.Client.RaiseEvent((byte)(50 + i % 3), contents[i % contents.Length]));
        b.Client.RaiseEvent(172, 1);
        // Three waits, one for each sender and receiver pair that is checked below: a to c, b to
        // c, and a to b.
        await rig.Settle(a.Client, c.Log);
        await rig.Settle(b.Client, c.Log);
        await rig.Settle(a.Client, b.Log);

        var expected = Enumerable.Range(0, 50).Select(i => new RoomEvent((byte)(50 + i % 3), contents[i % contents.Length], 1)).ToArray();
        // Sender 1 is a. The loop raised only codes 50 to 52, so code 250 is left out of the
        // comparison; comparing whole sequences checks order as well as content.
        Assert.Equal(expected, b.Log.Events.Where(e => e.Sender == 1 && e.Code != 250));
        Assert.Equal(expected, c.Log.Events.Where(e => e.Sender == 1 && e.Code != 250));
        Assert.Contains(new RoomEvent(172, 1, 2), c.Log.Events);
        // Only a's own number is looked for, since b's event 172 may rightly be in this log.
        Assert.DoesNotContain(a.Log.Events, e => e.Sender == 1);

        // A late joiner gets nothing that was raised before it came in.
        var late = await rig.ConnectAsync("late");
        await rig.JoinAsync(late, "table");
        a.Client.RaiseEvent(179, 0);
        await rig.Until(() => late.Log.Events.Count > 0);
        // The whole log is compared, so a single replayed event from the earlier ones would fail
        // here.
        Assert.Equal([new RoomEvent(179, 0, 1)], late.Log.Events);
    }

    [Theory, MemberData(nameof(Rigs))]
    public async Task The_master_moves_to_the_oldest_remaining_player_when_it_leaves(string kind)
    {
        await using var rig = await RoomsRig.StartAsync(kind);
        var a = await rig.CreateAsync("a", "room", new RoomOptions { MaxPlayers = 4 });
        var b = await rig.ConnectAsync("b");
        await rig.JoinAsync(b, "room");
        var c = await rig.ConnectAsync("c");
        await rig.JoinAsync(c, "room");
        await rig.Until(() => a.Client.PlayerList.Count == 3 && b.Client.PlayerList.Count == 3);

        Assert.True(a.Client.LeaveRoom());
        // Back at the master after leaving: its first "master" line is from connecting.
        await rig.Until(() => a.Log.Lines.IndexOf("left") is >= 0 and var left && a.Log.Lines.LastIndexOf("master") > left
                              && b.Log.Has("master-switched:2") && c.Log.Has("master-switched:2"));
        // Having left the room, a is back at the master without connecting again; these are the
        // last two lines of its log.
        Assert.Equal(["left", "master"], a.Log.Lines[^2..]);
        Assert.Equal(RoomsClientState.ConnectedToMaster, a.Client.State);
        // The filter drops c's other lines, so what is checked is the order: the departure first,
        // then the switch to player 2, who entered before c.
        Assert.Equal(["player-left:1", "master-switched:2"], c.Log.Lines.Where(l => l.StartsWith("player-left") || l.StartsWith("master-switched")));
        Assert.True(b.Client.IsMasterClient);
        Assert.False(c.Client.IsMasterClient);
        Assert.Equal(2, c.Client.CurrentRoom!.MasterClientId);

        // A disconnect counts as leaving too; an ordinary player leaving moves nothing.
        c.Client.Disconnect();
        await rig.Until(() => b.Log.Has("player-left:3") && c.Log.Last("disconnected") is not null);
        Assert.Equal("disconnected:" + DisconnectCause.DisconnectByClient, c.Log.Last("disconnected"));
        // Player 3 was not the master, so b keeps the role it took over from a.
        Assert.True(b.Client.IsMasterClient);
        Assert.Single(b.Client.PlayerList);
    }

    [Theory, MemberData(nameof(Rigs))]
    public async Task A_room_kept_out_of_the_list_is_found_by_its_exact_name_with_its_listed_properties_only(string kind)
    {
        await using var rig = await RoomsRig.StartAsync(kind);
        var watcher = await rig.ConnectAsync("watcher");
        Assert.True(watcher.Client.JoinLobby());
        await rig.Until(() => watcher.Client.InLobby);
        var secret = await rig.CreateAsync("friend", "12345678", new RoomOptions
        {
            MaxPlayers = 4, IsVisible = false, LobbyListedKeys = ["pc"],
            CustomProperties = new Dictionary<string, WireValue> { ["pc"] = 250, ["fp"] = 2 },
        });
        // A table created afterwards reaches the lobby after anything the hidden room would have sent it.
        var table = await rig.CreateAsync("host", null, PublicTable("ClassicTwoPlayer500", 2));
        await rig.Until(() => watcher.Client.RoomList.Count == 1);
        Assert.Equal(table.Client.CurrentRoom!.Name, watcher.Client.RoomList[0].Name);

        // One exact name and three near misses: a digit short, a digit too many and a trailing
        // space. A search by prefix or with trimming would show up here.
        foreach (var name in new[] { "12345678", "1234567", "123456789", "12345678 " }) Assert.True(watcher.Client.FindRoomByName(name));
        await rig.Until(() => watcher.Log.Found.Count == 4);
        // "not-found:" also contains "found:", so the filter picks both kinds of line, and the
        // comparison fixes that answers come in the order of the requests.
        Assert.Equal(["found:12345678", "not-found:1234567", "not-found:123456789", "not-found:12345678 "], watcher.Log.Lines.Where(l => l.Contains("found:")));
        var found = watcher.Log.Found[0]!;
        Assert.Equal((1, 4), (found.PlayerCount, found.MaxPlayers));
        // The room was created with "fp" as well, but that key is not listed, so the find must not
        // show it.
        Assert.Equal(["pc"], found.Properties.Keys);
        Assert.Equal(250, found.Properties["pc"].Int);

        // A find neither joins nor leaves the lobby; a closed room is still found, and its join then refused.
        Assert.True(watcher.Client.InLobby);
        Assert.True(secret.Client.SetRoomOpen(false));
        // The guest's requests travel on another connection, so without this wait they could reach
        // the service before the closing does.
        await rig.Until(() => !secret.Client.CurrentRoom!.IsOpen);
        var guest = await rig.ConnectAsync("guest");
        Assert.True(guest.Client.FindRoomByName("12345678"));
        await rig.Until(() => guest.Log.Found.Count == 1);
        Assert.NotNull(guest.Log.Found[0]);
        Assert.True(guest.Client.JoinRoom("12345678"));
        await rig.Until(() => guest.Log.Last("join-failed") is not null);
        Assert.Equal("join-failed:" + RoomErrorCode.RoomClosed, guest.Log.Last("join-failed"));
        // Checked last, after the finds and the closing, since neither may bring the hidden room
        // into the list.
        Assert.DoesNotContain(watcher.Client.RoomList, r => r.Name == "12345678");
    }

    [Theory, MemberData(nameof(Rigs))]
    public async Task The_lobby_lists_visible_open_rooms_with_their_listed_properties_only(string kind)
    {
        await using var rig = await RoomsRig.StartAsync(kind);
        var watcher = await rig.ConnectAsync("watcher");
        Assert.True(watcher.Client.JoinLobby());
        await rig.Until(() => watcher.Client.InLobby);
        Assert.Empty(watcher.Client.RoomList);

        var host = await rig.CreateAsync("host", null, PublicTable("QuickFourPlayer100", 4));
        var priv = await rig.CreateAsync("friend", "12345678", new RoomOptions { MaxPlayers = 4, LobbyListedKeys = ["pc"], CustomProperties = new Dictionary<string, WireValue> { ["pc"] = 250 } });
        await rig.Until(() => watcher.Client.RoomList.Count == 2);
        // Picked by name and not by index, so the test does not depend on the order of the list.
        var table = watcher.Client.RoomList.Single(r => r.Name == host.Client.CurrentRoom!.Name);
        Assert.Equal(["m"], table.Properties.Keys);
        Assert.Equal("QuickFourPlayer100", table.Properties["m"].Text);
        Assert.Equal(250, watcher.Client.RoomList.Single(r => r.Name == "12345678").Properties["pc"].Int);

        var guest = await rig.ConnectAsync("guest");
        await rig.JoinAsync(guest, host.Client.CurrentRoom!.Name);
        // The watcher is only in the lobby, so this shows that a change in the player count is
        // sent on to those who watch the list.
        await rig.Until(() => watcher.Client.RoomList.Single(r => r.Name == table.Name).PlayerCount == 2);

        host.Client.SetRoomVisible(false);
        priv.Client.LeaveRoom();
        // The two rooms drop out for different reasons: one is hidden while two players are still
        // in it, the other loses its only player.
        await rig.Until(() => watcher.Client.RoomList.Count == 0);

        // Someone who comes to the lobby later gets the current list at once.
        var reopened = await rig.CreateAsync("again", "87654321", new RoomOptions { MaxPlayers = 2 });
        var late = await rig.ConnectAsync("late");
        late.Client.JoinLobby();
        await rig.Until(() => late.Client.RoomList.Count == 1 && watcher.Client.RoomList.Count == 1);
        Assert.Equal("87654321", late.Client.RoomList[0].Name);
        // The room was created without listed keys, so its entry has a name and seats but no
        // properties.
        Assert.Empty(late.Client.RoomList[0].Properties);

        // Entering a room leaves the lobby.
        late.Client.JoinRoom("87654321");
        await rig.Until(() => late.Client.InRoom);
        // The complete log is compared: a single list with one room, and "left-lobby" before
        // "joined".
        Assert.Equal(["master", "joined-lobby", "room-list:1", "left-lobby", "joined"], late.Log.Lines);
        Assert.False(late.Client.InLobby);
        await rig.Until(() => reopened.Client.PlayerList.Count == 2);
    }

    [Theory, MemberData(nameof(Rigs))]
    public async Task Clients_of_another_app_id_or_version_never_meet(string kind)
    {
        await using var rig = await RoomsRig.StartAsync(kind);
        await rig.CreateAsync("host", "shared-name", PublicTable("ClassicTwoPlayer500", 2));
        // This client differs from the host only in version and the next only in app id. The
        // host's room has a free seat and a matching "m", so separation is the only ground left
        // for both failures.
        var oldVersion = await rig.ConnectAsync("old", version: "1.3");
        var otherApp = await rig.ConnectAsync("other", appId: "another-game");
        oldVersion.Client.JoinRoom("shared-name");
        otherApp.Client.JoinRandomRoom(Filter("ClassicTwoPlayer500"));
        await rig.Until(() => oldVersion.Log.Last("join-failed") is not null && otherApp.Log.Last("random-failed") is not null);
        Assert.Equal("join-failed:" + RoomErrorCode.RoomNotFound, oldVersion.Log.Last("join-failed"));

        // The same name is free in the other version.
        oldVersion.Client.CreateRoom("shared-name", new RoomOptions());
        await rig.Until(() => oldVersion.Client.InRoom);
    }

    [Theory, MemberData(nameof(Rigs))]
    public async Task Room_property_changes_reach_everyone_and_none_removes_a_key(string kind)
    {
        await using var rig = await RoomsRig.StartAsync(kind);
        var a = await rig.CreateAsync("a", "room", PublicTable("MasterTwoPlayer500", 2));
        var b = await rig.ConnectAsync("b");
        await rig.JoinAsync(b, "room");
        // A single change removes "fp" and adds "x". The notice names both keys, the removed one
        // included, and b as the sender gets it too.
        b.Client.SetRoomProperties(new Dictionary<string, WireValue> { ["fp"] = WireValue.None, ["x"] = "y" });
        await rig.Until(() => a.Log.Has("properties:fp,x") && b.Log.Has("properties:fp,x"));
        Assert.False(a.Client.CurrentRoom!.CustomProperties.ContainsKey("fp"));
        Assert.Equal("y", a.Client.CurrentRoom.CustomProperties["x"].Text);

        // Closing a full room is seen by all players.
        b.Client.SetRoomOpen(false);
        // b is not the master here, yet its changes to the room take effect for a.
        b.Client.SetRoomVisible(false);
        await rig.Until(() => !a.Client.CurrentRoom.IsOpen && !a.Client.CurrentRoom.IsVisible);
    }

    [Theory, MemberData(nameof(Rigs))]
    public async Task Operations_out_of_place_are_refused_locally(string kind)
    {
        await using var rig = await RoomsRig.StartAsync(kind);
        var a = await rig.ConnectAsync("a");
        Assert.False(a.Client.RaiseEvent(50, "1;0"));
        Assert.False(a.Client.LeaveRoom());
        Assert.True(a.Client.CreateRoom("r", new RoomOptions()));
        // There is no wait after the create, so this is a second room request made before the
        // first was seen to complete.
        Assert.False(a.Client.JoinRoom("other"));
        await rig.Until(() => a.Client.InRoom);
        // A client inside a room cannot enter the lobby; the two exclude each other.
        Assert.False(a.Client.JoinLobby());
        // 5000 characters are too many and 3000 are accepted, so the limit lies between them. The
        // refusal stays local: the client is still in the room and can send the next event.
        Assert.False(a.Client.RaiseEvent(50, new string('x', 5000)));
        Assert.True(a.Client.RaiseEvent(50, new string('x', 3000)));
        // A client that is already connected turns down another Connect, whatever the settings.
        Assert.False(a.Client.Connect(new RoomsConnectSettings { AppId = "x", GameVersion = "1", UserId = "a" }));
    }

    [Theory, MemberData(nameof(Rigs))]
    public async Task A_client_that_stops_servicing_is_dropped_after_its_background_timeout(string kind)
    {
        // The idle limit is lowered to 3 seconds so that the 5-second clock step below passes it.
        await using var rig = await RoomsRig.StartAsync(kind, new Dictionary<string, string?> { ["Rooms:IdleTimeoutSeconds"] = "3" });
        var paused = await rig.ConnectAsync("paused", backgroundTimeout: 0.1f);
        Assert.True(paused.Client.CreateRoom("match", new RoomOptions { MaxPlayers = 2 }));
        await rig.Until(() => paused.Client.InRoom);
        var other = await rig.ConnectAsync("other");
        await rig.JoinAsync(other, "match");

        // The app is paused: its client is no longer serviced while the other plays on.
        await rig.AdvanceClock(TimeSpan.FromSeconds(5), except: paused.Client);
        // The leave and the new master are two notices.
        await rig.Until(() => other.Log.Has("player-left:1") && other.Log.Has("master-switched:2"), except: paused.Client);
        Assert.True(other.Client.IsMasterClient);

        // This wait has no exception, so the paused client is serviced again and now learns that
        // it was dropped.
        await rig.Until(() => paused.Log.Last("disconnected") is not null);
        Assert.Equal("disconnected:" + DisconnectCause.Timeout, paused.Log.Last("disconnected"));
        Assert.Null(paused.Client.CurrentRoom);
    }
}
