using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Room;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Online;

// Coming back to a match: the room of the match under way is remembered; after a drop or a restart the
// player may take its held seat again, and waits in the room for the master's match state at its turn.
public sealed partial class RoomMatchmaker
{
    /// <summary>Preference: the room of the online match this device plays, until it is left or over.</summary>
    public const string MatchRoomPreference = "MatchRoom";
    /// <summary>Preference: the player who plays it (another account on this device has no seat there).</summary>
    public const string MatchPlayerPreference = "MatchPlayer";

    private string? _rejoining;

    /// <summary>A held seat is being taken again: joined or joining, waiting for the match state.</summary>
    public bool Rejoining => _rejoining is not null;

    /// <summary>The seat could not be taken again (the grace period passed, or the match is over).</summary>
    public event Action? RejoinFailed;

    /// <summary>Remembers the match under way, so the player can come back to it after a drop or a restart.</summary>
    public void RememberMatch(string room, string playerId)
    {
        _device.Prefs.SetString(MatchRoomPreference, room);
        _device.Prefs.SetString(MatchPlayerPreference, playerId);
        _device.Prefs.Save();
    }

    /// <summary>The match is left or over: nothing to come back to.</summary>
    public void ForgetMatch()
    {
        if (!_device.Prefs.HasKey(MatchRoomPreference)) return;
        _device.Prefs.DeleteKey(MatchRoomPreference);
        _device.Prefs.DeleteKey(MatchPlayerPreference);
        _device.Prefs.Save();
    }

    /// <summary>The room of a match this player left without leaving it, or null.</summary>
    public string? RememberedMatch(string playerId) =>
        _device.Prefs.GetString(MatchPlayerPreference) == playerId && _device.Prefs.GetString(MatchRoomPreference) is { Length: > 0 } room ? room : null;

    /// <summary>
    /// Takes the held seat in <paramref name="room"/> again. The service puts the player back under its old
    /// number; the match scene opens when the master hands over the match state at the seat's next turn.
    /// </summary>
    public void Rejoin(string room)
    {
        _rejoining = room;
        Log("Rejoining the match in room " + room);
        WhenReady(() =>
        {
            if (_rooms?.JoinRoom(room) == true) return;
            EndRejoin(failed: true);
        });
    }

    /// <summary>Gives up waiting for the match state: the room is left and the seat is the master's to play.</summary>
    public void CancelRejoin()
    {
        if (_rejoining is null) return;
        _rejoining = null;
        LeaveRoom();
    }

    private void EndRejoin(bool failed)
    {
        _rejoining = null;
        if (!failed) return;
        Log("The seat is gone");
        ForgetMatch();
        RejoinFailed?.Invoke();
    }

    /// <summary>In the room again: the table is set up from the room; the seats come with the match state.</summary>
    private void OnRejoinedRoom(IRoomView room)
    {
        var game = Game;
        game.resetAllData();
        if (room.CustomProperties.TryGetValue(BotSequenceKey, out var bt) && bt.Kind == WireValueKind.Text)
            BotSequenceText.TryParse(bt.Text!, game.botDiceValues, game.botDelays);
        game.firstPlayerInGame = room.CustomProperties.TryGetValue(FirstPlayerKey, out var fp) && fp.Kind == WireValueKind.Int ? Math.Max(0, fp.Int) : 0;
        Log("Back in the room, waiting for the match state");
    }

    /// <summary>The master's match state for this seat: the seats fill from it and the match scene opens.</summary>
    private void OnRejoinSnapshot(RoomEvent e)
    {
        if (e.Content.Kind != WireValueKind.Text || !MatchSnapshot.TryParse(e.Content.Text!, out var snapshot)) return;
        var me = _rooms?.UserId ?? "";
        var mine = Array.FindIndex(snapshot.Seats, s => s.Id == me);
        // A state for another seat's turn (another player came back too) is not ours.
        if (mine < 0 || mine != snapshot.Current) return;
        var game = Game;
        game.mode = snapshot.GameMode;
        game.type = (MyGameType)snapshot.Type;
        game.payoutCoins = snapshot.Stake;
        game.requiredPlayers = snapshot.Seats.Length;
        var slot = 0;
        foreach (var seat in snapshot.Seats)
        {
            if (seat.Id == me || slot >= game.opponentsIDs.Count) continue;
            game.opponentsIDs[slot] = seat.Id;
            game.opponentsNames[slot] = seat.Name;
            game.opponentsAvatars[slot] = seat.Avatar;
            slot++;
        }
        game.resumeSnapshot = snapshot;
        _rejoining = null;
        Log("Match state received: back in the match");
        LoadGameScene();
    }
}
