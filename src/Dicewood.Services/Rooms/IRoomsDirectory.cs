namespace Dicewood.Services.Rooms;

/// <summary>A room as it stands at one moment, for the server's own checks (the match stakes).</summary>
/// <param name="Id">Unique to this room: a later room of the same name has another.</param>
public sealed record RoomSnapshot(string Id, string Name, int MaxPlayers, bool IsOpen, IReadOnlyList<string> UserIds,
    IReadOnlyDictionary<string, WireValue> Properties);

/// <summary>What the server's other modules may look up in the rooms service.</summary>
public interface IRoomsDirectory
{
    /// <summary>The room of that name in which <paramref name="userId"/> sits now, or null. In a cluster the room
    /// may live on another node, so the answer may take a call.</summary>
    ValueTask<RoomSnapshot?> FindRoomOfAsync(string userId, string roomName);

    /// <summary>The ids of the rooms that exist on this server now (in a cluster, those living on this node).</summary>
    IReadOnlySet<string> RoomIds();
}
