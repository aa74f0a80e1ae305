using Dicewood.Game.Match.Flow;
using Dicewood.Game.Online;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Match.Room;

/// <summary>
/// The match flow's link to its room: the events it raises, the room's events and leave notices it
/// receives (held in order while this device is behind the sender), the check that an event speaks only
/// for its sender, the players absent at the start, and the rooms service's background timeout.
/// Without a room (a headless table) it raises nothing and every sender counts as its own.
/// </summary>
public sealed class RoomLink
{
    /// <summary>The room of the match; null for a table without one.</summary>
    public IRoomsClient? rooms;

    /// <summary>Announces the local player's throws, moves, turn ends and finish to the room; no-op offline.</summary>
    public IMatchEvents events = NoMatchEvents.Instance;

    /// <summary>A room notice kept back: an event, or (with <c>Left</c> set) a player leaving behind held events.</summary>
    private readonly record struct HeldNotice(RoomEvent Event, RoomPlayer? Left);

    private readonly Queue<HeldNotice> _heldTurnEvents = new();
    private Action? _releaseHeldEvents;
    private RoomMatchEvents? _roomEvents;
    private GameGUIController _flow = null!;

    internal void Bind(GameGUIController flow) => _flow = flow;

    /// <summary>Joins the flow to its room: events go out through it, and its events and leave notices come in.</summary>
    public void Attach(IRoomsClient room)
    {
        Detach();
        rooms = room;
        _roomEvents = new RoomMatchEvents(room);
        events = _roomEvents;
        room.EventReceived += OnRoomEvent;
        room.PlayerLeftRoom += OnPlayerLeftRoom;
        room.MasterClientSwitched += OnMasterSwitched;
    }

    private void OnMasterSwitched(RoomPlayer master) => _flow.away.MasterChanged();

    /// <summary>Stops listening to the room (the match scene is going away).</summary>
    public void Detach()
    {
        if (rooms is null) return;
        rooms.EventReceived -= OnRoomEvent;
        rooms.PlayerLeftRoom -= OnPlayerLeftRoom;
        rooms.MasterClientSwitched -= OnMasterSwitched;
        rooms = null;
        _roomEvents = null;
        events = NoMatchEvents.Instance;
    }

    /// <summary>The match scene is ready on this device; the room owner also says its scene started.</summary>
    public void RaiseReady(bool roomOwner)
    {
        _roomEvents?.RaiseReady();
        if (roomOwner) _roomEvents?.RaiseOwnerSceneStarted();
    }

    /// <summary>Counts seats whose player is no longer in the room as ready and gone.</summary>
    public void MarkAbsentSeats()
    {
        if (rooms is null) return;
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var player in rooms.PlayerList) present.Add(player.NickName);
        var seats = _flow.playerObjects;
        for (var i = 0; i < seats.Count; i++)
        {
            var seat = seats[i];
            if (seat.isBot || seat.id == _flow.myId || present.Contains(seat.id)) continue;
            _flow.game.readyPlayersCount++;
            _flow.Log("Ready players: " + _flow.game.readyPlayersCount);
            _flow.RemoveCountedSeat(i);
        }
    }

    /// <summary>The local player finished or leaves: the app may sit in the background longer while others play on.</summary>
    public void KeepInBackgroundLonger()
    {
        if (rooms is not null) rooms.BackgroundTimeout = StaticStrings.tidewireDisconnectTimeoutLong;
    }

    /// <summary>Leaves the room for the menu.</summary>
    public void Leave()
    {
        KeepInBackgroundLonger();
        rooms?.LeaveRoom();
    }

    /// <summary>Sends a chat phrase to the others of the room under the local player's id.</summary>
    public void SendChat(string phrase) => _roomEvents?.RaiseChat(phrase, RoomName);

    public void SendChatEmoji(int emoji) => _roomEvents?.RaiseChatEmoji(emoji, RoomName);

    /// <summary>Tells the room that the local player asked <paramref name="target"/> to be a friend.</summary>
    public void RaiseAddFriend(string senderName, string target) => _roomEvents?.RaiseAddFriend(RoomName, senderName, target);

    /// <summary>The local player's name in the room, which is its player id.</summary>
    private string RoomName => rooms?.NickName is { Length: > 0 } nick ? nick : _flow.myId;

    // ---- receiving ----------------------------------------------------------------------------------

    private void OnRoomEvent(RoomEvent e)
    {
        // The service's notices of away seats, and the master's match state for a returning player.
        if (_flow.away.OnRoomEvent(e)) return;
        if (IsTurnEvent(e.Code) && (_heldTurnEvents.Count > 0 || MustWait(e)))
        {
            // Another device can be a moment ahead: it may already have played out a computer seat's turn
            // that this device is still playing, or placed the seats of a frozen board that this device
            // has not seen settle yet. Its player's throws, moves, turn ends and finish wait, in order,
            // until this device has reached the same point.
            Hold(new HeldNotice(e, null));
            _flow.Log("Held event " + e.Code + " until this device has caught up");
            return;
        }
        Dispatch(e);
    }

    /// <summary>The rooms service reports that a player left the room.</summary>
    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        // A player who leaves after events of theirs were held leaves after those events, as on the other devices.
        if (_heldTurnEvents.Count > 0) Hold(new HeldNotice(default, player));
        else _flow.PlayerLeft(player);
    }

    private void Hold(HeldNotice notice)
    {
        _heldTurnEvents.Enqueue(notice);
        if (_releaseHeldEvents is null)
        {
            _releaseHeldEvents = ReleaseHeldEvents;
            // Under the flow's name, so the scene's cleanup stops it with the flow.
            _flow.device.AddUpdate(_flow, _releaseHeldEvents);
        }
    }

    private void Dispatch(RoomEvent e)
    {
        _flow.OnTurnControllerEvent(e);
        _flow.OnTurnFlowEvent(e);
    }

    private void ReleaseHeldEvents()
    {
        while (_heldTurnEvents.Count > 0)
        {
            var next = _heldTurnEvents.Peek();
            if (next.Left is null && !_flow.FinishWindowActive && MustWait(next.Event)) return;
            _heldTurnEvents.Dequeue();
            if (next.Left is { } player) _flow.PlayerLeft(player);
            else Dispatch(next.Event);
        }
    }

    private static bool IsTurnEvent(byte code) => code is (byte)EnumGame.DiceRoll or (byte)EnumGame.PawnMove
        or (byte)EnumGame.PawnRemove or (byte)EnumTidewire.NextPlayerTurn or (byte)EnumTidewire.FinishedGame;

    private bool MustWait(RoomEvent e) => MustWaitForComputerTurn(e) || MustWaitForFrozenCheck(e);

    /// <summary>
    /// A finish that arrives while the turn was passed on a board still in motion: the sender may have
    /// found the board frozen and placed every seat by progress. Recording this finish first would give
    /// its seat an earlier place here than everywhere else; the check on the settled board decides first.
    /// </summary>
    private bool MustWaitForFrozenCheck(RoomEvent e) =>
        e.Code == (byte)EnumTidewire.FinishedGame && _flow.FrozenCheckPending && !_flow.FinishWindowActive;

    /// <summary>
    /// A human seat's turn event that arrives while this device still plays a computer seat's turn: the
    /// sender has finished that computer turn already (every device plays it the same way).
    /// </summary>
    private bool MustWaitForComputerTurn(RoomEvent e)
    {
        var seats = _flow.playerObjects;
        var current = _flow.currentPlayerIndex;
        if (_flow.FinishWindowActive || current < 0 || current >= seats.Count) return false;
        // A computer seat that has just finished keeps the turn only until it is passed on; it plays no more.
        if (seats[current] is not { isBot: true, isActive: true }) return false;
        var n = seats.Count;
        int seat;
        var known = e.Code switch
        {
            (byte)EnumGame.DiceRoll => MatchEventContent.TryReadDiceRoll(e.Content, n, out _, out seat, out _),
            (byte)EnumGame.PawnMove => MatchEventContent.TryReadPawnMove(e.Content, n, out _, out seat, out _, out _),
            (byte)EnumGame.PawnRemove => MatchEventContent.TryReadPawnRemove(e.Content, n, out seat, out _, out _),
            (byte)EnumTidewire.NextPlayerTurn => MatchEventContent.TryReadNextPlayerTurn(e.Content, n, out seat, out _),
            (byte)EnumTidewire.FinishedGame => TrySeatOf(e.Content, out seat),
            _ => (seat = -1) >= 0,
        };
        // Content that does not fit goes straight to its receiver, which logs and refuses it.
        return known && seat != current && !seats[seat].isBot;
    }

    private bool TrySeatOf(WireValue content, out int seat)
    {
        seat = -1;
        if (!MatchEventContent.TryReadFinishedGame(content, out var id, out _)) return false;
        seat = _flow.GetPlayerPosition(id);
        return seat >= 0;
    }

    // ---- senders ------------------------------------------------------------------------------------

    /// <summary>The event comes from the player who holds seat <paramref name="seat"/>.</summary>
    public bool SentBySeat(RoomEvent e, int seat, out string error) => SentByPlayer(e, _flow.playerObjects[seat].id, out error);

    /// <summary>The sender is seated at this table under <paramref name="playerId"/>.</summary>
    public bool SeatedSender(RoomEvent e, string playerId, out int seat, out string error)
    {
        seat = _flow.GetPlayerPosition(playerId);
        if (seat < 0) { error = "player " + playerId + " is not seated"; return false; }
        return SentByPlayer(e, playerId, out error);
    }

    /// <summary>
    /// Events speak for their sender only: a device may announce its own throws, moves, turn ends,
    /// finish and chat, never another player's.
    /// </summary>
    public bool SentByPlayer(RoomEvent e, string playerId, out string error)
    {
        error = "";
        if (rooms is null) return true;
        foreach (var player in rooms.PlayerList)
        {
            if (player.ActorNumber != e.Sender) continue;
            if (player.NickName == playerId || player.UserId == playerId) return true;
            error = "sender " + player.NickName + " spoke for " + playerId;
            return false;
        }
        error = "sender actor " + e.Sender + " is not in the room";
        return false;
    }
}
