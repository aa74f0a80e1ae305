/*
 * Subscribes to a rooms client's notices and turns each into one line of text, made of a kind and
 * its details joined by colons. Tests wait on the lines with Has or Last, or compare the whole
 * list when order matters. Room events and find answers are also kept as objects, for checks that
 * need more than the text.
 */
using Dicewood.Services.Rooms;

namespace Dicewood.Server.Tests.Rooms;

/// <summary>Writes every notice of one client as a short line, so tests can assert on what arrived and in what order.</summary>
public sealed class NoticeLog
{
    public readonly List<string> Lines = [];
    public readonly List<RoomEvent> Events = [];
    /// <summary>The answers to finds by name, in order (null: no such room).</summary>
    public readonly List<RoomInfo?> Found = [];

    /// <summary>
    /// Notices raised before this runs are not recorded, so create the log before the client
    /// connects.
    /// </summary>
    public NoticeLog(IRoomsClient client)
    {
        client.ConnectedToMaster += () => Lines.Add("master");
        client.Disconnected += (cause, _) => Lines.Add("disconnected:" + cause);
        client.JoinedLobby += () => Lines.Add("joined-lobby");
        client.LeftLobby += () => Lines.Add("left-lobby");
        client.RoomListUpdated += rooms => Lines.Add("room-list:" + rooms.Count);
        client.CreatedRoom += () => Lines.Add("created");
        client.CreateRoomFailed += (code, _) => Lines.Add("create-failed:" + code);
        client.JoinedRoom += () => Lines.Add("joined");
        client.JoinRoomFailed += (code, _) => Lines.Add("join-failed:" + code);
        client.JoinRandomFailed += (code, _) => Lines.Add("random-failed:" + code);
        client.RoomByNameAnswered += (name, room) =>
        {
            // A miss is stored as null, so the answers stay in step with the finds that were
            // asked.
            Found.Add(room);
            Lines.Add(room is null ? "not-found:" + name : "found:" + name);
        };
        client.LeftRoom += () => Lines.Add("left");
        client.PlayerEnteredRoom += p => Lines.Add("player-joined:" + p.ActorNumber + ":" + p.NickName);
        client.PlayerLeftRoom += p => Lines.Add("player-left:" + p.ActorNumber);
        client.MasterClientSwitched += p => Lines.Add("master-switched:" + p.ActorNumber);
        // The keys are sorted, so the line does not depend on the order in which they arrive:
        // changes to b and a give "properties:a,b".
        client.RoomPropertiesChanged += changed => Lines.Add("properties:" + string.Join(",", changed.Keys.Order()));
        client.EventReceived += e =>
        {
            Events.Add(e);
            Lines.Add($"event:{e.Code}:{e.Content.Kind}:{e.Content}:{e.Sender}");
        };
    }

    /// <summary>
    /// Needs the full line, while Last matches by its start.
    /// </summary>
    public bool Has(string line) => Lines.Contains(line);

    /// <summary>
    /// Returns the newest line with this start, or null when there is none yet.
    /// </summary>
    public string? Last(string prefix) => Lines.LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
}
