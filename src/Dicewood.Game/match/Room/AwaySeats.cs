using Dicewood.Game.Match.Flow;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Match.Room;

/// <summary>
/// Seats of players whose connection dropped during the match. The rooms service holds such a seat for
/// its grace period and tells the room (an event from actor 0); every device marks the seat's panel, and
/// the room's master plays it as a computer seat with draws of its own, raising its throws, moves, finish
/// and turn ends in that player's name, so every other device sees the seat play on as before. When the
/// player is back, the master hands the seat over at the start of its next turn with the whole match
/// state (<see cref="MatchSnapshot"/>), from which the returning device goes on.
/// </summary>
public sealed class AwaySeats
{
    /// <summary>Event of the service: a seat is held while its player is away (content: the actor).</summary>
    public const byte SeatHeldEvent = RoomsHub.SeatHeldEvent;
    /// <summary>Event of the service: the away player is back in its seat (content: the actor).</summary>
    public const byte SeatBackEvent = RoomsHub.SeatBackEvent;
    /// <summary>Event of the master: the match state handed to a returning player at the start of its turn.</summary>
    public const byte SnapshotEvent = 182;
    /// <summary>Seconds the master waits before each throw and choice of a seat it plays.</summary>
    public const float ThinkSeconds = 1.2f;

    private GameGUIController _flow = null!;
    // Per seat index: the actor of a seat played here, and whether its player is back (handed over at its turn).
    private readonly Dictionary<int, int> _playedHere = new();
    private readonly HashSet<int> _back = new();

    internal void Bind(GameGUIController flow) => _flow = flow;

    /// <summary>This device plays seat <paramref name="seat"/> for its away player.</summary>
    public bool PlaysHere(int seat) => _playedHere.ContainsKey(seat);

    /// <summary>A snapshot handed over by the master, for a device that comes back into the match.</summary>
    public event Action<MatchSnapshot>? SnapshotReceived;

    private IRoomsClient? Rooms => _flow.room.rooms;

    /// <summary>The service's notices (sender 0) and the master's snapshot; false for any other event.</summary>
    public bool OnRoomEvent(RoomEvent e)
    {
        if (e.Code == SnapshotEvent)
        {
            if (e.Content.Kind == WireValueKind.Text && MatchSnapshot.TryParse(e.Content.Text!, out var snapshot)) SnapshotReceived?.Invoke(snapshot);
            return true;
        }
        if (e.Sender != 0 || e.Code is not (SeatHeldEvent or SeatBackEvent)) return false;
        if (e.Content.Kind != WireValueKind.Int || SeatOfActor(e.Content.Int) is not { } seat) return true;
        if (e.Code == SeatHeldEvent) SeatAway(seat, e.Content.Int);
        else SeatBack(seat);
        return true;
    }

    /// <summary>The match has its seats: those whose players went away before it opened are marked (and played here by the master).</summary>
    public void MatchStarted()
    {
        foreach (var actor in _flow.game.awayActors.ToArray())
        {
            if (SeatOfActor(actor) is { } seat) SeatAway(seat, actor);
        }
        _flow.game.awayActors.Clear();
    }

    /// <summary>The master changed: a new master plays the seats held for away players.</summary>
    public void MasterChanged()
    {
        if (Rooms is not { IsMasterClient: true } rooms) return;
        for (var i = 0; i < _flow.playerObjects.Count; i++)
        {
            var panel = _flow.panels.PanelOf(i);
            if (panel is not { AwayShown: true } || PlaysHere(i)) continue;
            if (ActorOf(_flow.playerObjects[i].id) is { } actor) PlayHere(i, actor);
        }
    }

    private void SeatAway(int seat, int actor)
    {
        var player = _flow.playerObjects[seat];
        _flow.Log("Seat " + seat + " is held for " + player.id + " while away");
        _flow.panels.PanelOf(seat)?.ShowAway(true);
        _back.Remove(seat);
        // Its device will not say it is ready now: the seat played on for it is.
        if (!_flow.AllPlayersReady && _flow.game.readyActors.Add(actor)) _flow.game.readyPlayersCount++;
        if (Rooms is { IsMasterClient: true }) PlayHere(seat, actor);
    }

    private void PlayHere(int seat, int actor)
    {
        var player = _flow.playerObjects[seat];
        if (!player.isActive || player.finished || _flow.FinishWindowActive) return;
        _playedHere[seat] = actor;
        player.isBot = true;
        _flow.model.IsBot[seat] = true;
        // Its turn under way stops where it is: the seat passes it on, as a ring running out would.
        if (seat == _flow.currentPlayerIndex && _flow.AllPlayersReady) _flow.PassTurnOfSeatPlayedHere();
    }

    private void SeatBack(int seat)
    {
        _flow.Log("Seat " + seat + " is back");
        if (PlaysHere(seat)) _back.Add(seat);
        else _flow.panels.PanelOf(seat)?.ShowAway(false);
    }

    /// <summary>
    /// The turn goes from <paramref name="from"/> to <paramref name="to"/>. A seat played here announces its
    /// turn end; a seat whose player is back is handed over now, before anything of its turn happens.
    /// </summary>
    public void TurnGiven(int from, int to)
    {
        if (from != to && _playedHere.TryGetValue(from, out var actor))
            RaiseAs(actor, (byte)EnumTidewire.NextPlayerTurn, MatchEventContent.NextPlayerTurn(from));
        if (!_back.Contains(to) || !_playedHere.TryGetValue(to, out var back)) return;
        RaiseSnapshot(to);
        _playedHere.Remove(to);
        _back.Remove(to);
        var player = _flow.playerObjects[to];
        player.isBot = false;
        _flow.model.IsBot[to] = false;
        _flow.panels.PanelOf(to)?.ShowAway(false);
        _flow.Log("Seat " + to + " handed back to actor " + back);
    }

    /// <summary>A seat played here threw: the others see its player's throw.</summary>
    public void Thrown(int seat, int value)
    {
        if (_playedHere.TryGetValue(seat, out var actor)) RaiseAs(actor, (byte)EnumGame.DiceRoll, MatchEventContent.DiceRoll(value, seat));
    }

    /// <summary>A seat played here moved a pawn with the full dice value.</summary>
    public void Moved(int seat, int pawn, int value)
    {
        if (_playedHere.TryGetValue(seat, out var actor)) RaiseAs(actor, (byte)EnumGame.PawnMove, MatchEventContent.PawnMove(pawn, seat, value));
    }

    /// <summary>A seat played here finished.</summary>
    public void Finished(int seat)
    {
        if (_playedHere.TryGetValue(seat, out var actor))
            RaiseAs(actor, (byte)EnumTidewire.FinishedGame, MatchEventContent.FinishedGame(_flow.playerObjects[seat].id));
    }

    /// <summary>The seat's player left for good (the grace period passed): nothing more is played for it.</summary>
    public void SeatLeft(int seat)
    {
        _playedHere.Remove(seat);
        _back.Remove(seat);
        _flow.panels.PanelOf(seat)?.ShowAway(false);
    }

    private void RaiseSnapshot(int seat)
    {
        var text = MatchSnapshot.Take(_flow, seat).Format();
        if (Rooms is not { InRoom: true } rooms || !rooms.RaiseEvent(SnapshotEvent, text)) _flow.Log("Match state not sent: not in a room");
    }

    private void RaiseAs(int actor, byte code, WireValue content)
    {
        if (Rooms is not { InRoom: true } rooms || !rooms.RaiseEventAs(actor, code, content)) _flow.Log("Event " + code + " for an away seat not sent");
    }

    private int? SeatOfActor(int actor)
    {
        if (Rooms is not { } rooms) return null;
        foreach (var player in rooms.PlayerList)
        {
            if (player.ActorNumber != actor) continue;
            var seat = _flow.GetPlayerPosition(player.UserId);
            if (seat < 0) seat = _flow.GetPlayerPosition(player.NickName);
            return seat >= 0 ? seat : null;
        }
        return null;
    }

    private int? ActorOf(string id)
    {
        if (Rooms is not { } rooms) return null;
        foreach (var player in rooms.PlayerList)
            if (player.UserId == id || player.NickName == id) return player.ActorNumber;
        return null;
    }
}
