namespace Dicewood.Services.Rooms;

/// <summary>
/// The lobby and its room list. A change of a room only marks it under the application's lock; the thread
/// that made the change then publishes, outside that lock, one update for every room changed since the last
/// one, so matchmaking never waits while the lobby's watchers are sent their lists, and many changes that
/// come together go out as one message per watcher. One thread publishes at a time, so every watcher gets
/// the updates in the order they were built, each after its own lobby entry and never after it left.
/// </summary>
public sealed partial class RoomsHub
{
    private static void JoinLobby(HubApp app, RoomsHubMember member)
    {
        if (member.Room is not null) return;
        lock (member)
        {
            member.InLobby = true;
            member.LobbyStay++;
            app.Lobby.Add(member);
            member.Session.Deliver(new JoinedLobbyMessage());
            // The rooms as the lobby was last told of them: the next update brings this list up to date too.
            var listed = app.Rooms.Values.Where(r => r.Listed).Select(r => r.Info()).ToList();
            for (var i = 0; i == 0 || i < listed.Count; i += RoomListChunk)
                member.Session.Deliver(new RoomListMessage(i == 0, listed.Skip(i).Take(RoomListChunk).ToArray(), []));
        }
    }

    /// <summary>Asked for, or by entering a room.</summary>
    private static void LeaveLobby(HubApp app, RoomsHubMember member) => QuitLobby(app, member, notify: true);

    private static void QuitLobby(HubApp app, RoomsHubMember member, bool notify)
    {
        if (!member.InLobby) return;
        lock (member)
        {
            member.InLobby = false;
            member.LobbyStay++;
            app.Lobby.Remove(member);
            if (notify) member.Session.Deliver(new LeftLobbyMessage());
        }
    }

    /// <summary>Under the app's lock: the room's listing may have changed.</summary>
    private static void MarkListing(HubApp app, HubRoom room)
    {
        if (app.Unpublished.Add(room)) app.HasUnpublished = true;
    }

    /// <summary>
    /// Sends the lobby what changed in the marked rooms since it was last told, unless another thread is
    /// doing so (that thread then takes these changes too). Call without holding the app's lock.
    /// </summary>
    private static void PublishListings(HubApp app)
    {
        while (app.HasUnpublished && Interlocked.CompareExchange(ref app.Publishing, 1, 0) == 0)
        {
            try
            {
                List<RoomListMessage> updates;
                (RoomsHubMember Member, int Stay)[] watchers;
                lock (app)
                {
                    updates = BuildListUpdates(app);
                    watchers = updates.Count == 0 ? [] : app.Lobby.Select(w => (w, w.LobbyStay)).ToArray();
                }
                var frames = watchers.Length == 0 ? [] : updates.Select(RoomsCodec.Encode).ToArray();
                foreach (var (watcher, stay) in watchers)
                {
                    lock (watcher)
                    {
                        if (!watcher.InLobby || watcher.LobbyStay != stay) continue;
                        for (var i = 0; i < updates.Count; i++) watcher.Session.Deliver(updates[i], frames[i]);
                    }
                }
            }
            finally
            {
                // A full fence before the loop reads the mark again: a change marked while this thread was
                // sending found the flag taken, and this loop must see its mark.
                Interlocked.Exchange(ref app.Publishing, 0);
            }
        }
    }

    /// <summary>Under the app's lock: the updates that bring the lobby from what it was told to the rooms'
    /// state now (removals first, so a private code that came round again in the same batch ends listed).</summary>
    private static List<RoomListMessage> BuildListUpdates(HubApp app)
    {
        var updated = new List<RoomInfo>();
        var removed = new List<string>();
        foreach (var room in app.Unpublished)
        {
            var listed = !room.Removed && room.IsOpen && room.IsVisible;
            var info = listed ? room.Info() : null;
            if (info is not null && (!room.Listed || room.ListingDirty || info.PlayerCount != room.ListedCount)) updated.Add(info);
            else if (info is null && room.Listed) removed.Add(room.Name);
            room.Listed = listed;
            room.ListedCount = info?.PlayerCount ?? 0;
            room.ListingDirty = false;
        }
        app.Unpublished.Clear();
        app.HasUnpublished = false;
        var updates = new List<RoomListMessage>();
        for (var i = 0; i < removed.Count; i += RoomListChunk)
            updates.Add(new RoomListMessage(false, [], removed.GetRange(i, Math.Min(RoomListChunk, removed.Count - i)).ToArray()));
        for (var i = 0; i < updated.Count; i += RoomListChunk)
            updates.Add(new RoomListMessage(false, updated.GetRange(i, Math.Min(RoomListChunk, updated.Count - i)).ToArray(), []));
        return updates;
    }
}
