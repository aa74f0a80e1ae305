using Dicewood.Services.Rooms;
using Orleans.Concurrency;

namespace Dicewood.Server.Cluster;

/// <summary>The app ids and versions the cluster's players have used, so a room can be looked up by name alone.</summary>
public interface IAppsGrain : IGrainWithStringKey
{
    Task Add(string app);

    Task<string[]> List();
}

internal sealed class AppsGrain : Grain, IAppsGrain
{
    private readonly HashSet<string> _apps = new(StringComparer.Ordinal);

    public Task Add(string app)
    {
        _apps.Add(app);
        return Task.CompletedTask;
    }

    public Task<string[]> List() => Task.FromResult(_apps.ToArray());
}

/// <summary>A room as it stands, in the form that crosses nodes (its properties as one RoomProperties frame).</summary>
[GenerateSerializer, Immutable]
public sealed record RoomSnapshotWire(
    [property: Id(0)] string Id, [property: Id(1)] string Name, [property: Id(2)] int MaxPlayers, [property: Id(3)] bool IsOpen,
    [property: Id(4)] string[] UserIds, [property: Id(5)] byte[] Properties)
{
    public static RoomSnapshotWire Of(RoomSnapshot room) => new(room.Id, room.Name, room.MaxPlayers, room.IsOpen, room.UserIds.ToArray(),
        RoomsCodec.Encode(new RoomPropertiesMessage(new Dictionary<string, WireValue>(room.Properties))));

    public RoomSnapshot ToSnapshot() =>
        new(Id, Name, MaxPlayers, IsOpen, UserIds, ((RoomPropertiesMessage)RoomsCodec.DecodeServer(Properties)).Changed);
}

/// <summary>The server's lookups of rooms in a cluster: a room by name wherever it lives, and the rooms of this node.</summary>
public sealed class ClusterRoomsDirectory(ClusterNode node) : IRoomsDirectory
{
    public async ValueTask<RoomSnapshot?> FindRoomOfAsync(string userId, string roomName)
    {
        if (roomName.Length > RoomsHub.MaxRoomNameLength) return null;
        foreach (var app in await node.Grains.GetGrain<IAppsGrain>("").List())
        {
            if (await node.Grains.GetGrain<IRoomGrain>(ClusterKeys.Of(app, roomName)).SnapshotFor(userId) is { } room) return room.ToSnapshot();
        }
        return null;
    }

    public IReadOnlySet<string> RoomIds() => node.LocalRoomIds;
}
