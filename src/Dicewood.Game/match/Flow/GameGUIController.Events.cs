using Dicewood.Game.Match.Room;
using Dicewood.Game.Online;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Match.Flow;

/// <summary>
/// The receiving side of the match events. Two receivers live with the match scene: the turn controller
/// (throws, moves, removals) and the turn flow (turn ends, chat, friend requests, finishes); the room
/// layer's receiver is <see cref="MatchRoomLayer"/>. Content that does not fit its layout, or that
/// claims a seat or player other than the sender's own, changes nothing and is logged.
/// </summary>
public sealed partial class GameGUIController
{
    /// <summary>A room notice kept back: an event, or (with <c>Left</c> set) a player leaving behind held events.</summary>
    private readonly record struct HeldNotice(RoomEvent Event, RoomPlayer? Left);

    private readonly Queue<HeldNotice> _heldTurnEvents = new();
    private Action? _releaseHeldEvents;

    private void OnRoomEvent(RoomEvent e)
    {
        if (IsTurnEvent(e.Code) && (_heldTurnEvents.Count > 0 || MustWait(e)))
        {
            // Another device can be a moment ahead: it may already have played out a computer seat's turn
            // that this device is still playing, or placed the seats of a frozen board that this device
            // has not seen settle yet. Its player's throws, moves, turn ends and finish wait, in order,
            // until this device has reached the same point.
            Hold(new HeldNotice(e, null));
            Log("Held event " + e.Code + " until this device has caught up");
            return;
        }
        Dispatch(e);
    }

    /// <summary>A player who leaves after events of theirs were held leaves after those events, as on the other devices.</summary>
    private bool HoldLeave(RoomPlayer player)
    {
        if (_heldTurnEvents.Count == 0) return false;
        Hold(new HeldNotice(default, player));
        return true;
    }

    private void Hold(HeldNotice notice)
    {
        _heldTurnEvents.Enqueue(notice);
        if (_releaseHeldEvents is null)
        {
            _releaseHeldEvents = ReleaseHeldEvents;
            device.AddUpdate(this, _releaseHeldEvents);
        }
    }

    private void Dispatch(RoomEvent e)
    {
        OnTurnControllerEvent(e);
        OnTurnFlowEvent(e);
    }

    private void ReleaseHeldEvents()
    {
        while (_heldTurnEvents.Count > 0)
        {
            var next = _heldTurnEvents.Peek();
            if (next.Left is null && !FinishWindowActive && MustWait(next.Event)) return;
            _heldTurnEvents.Dequeue();
            if (next.Left is { } player) PlayerLeft(player);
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
        e.Code == (byte)EnumTidewire.FinishedGame && _frozenCheckPending && !FinishWindowActive;

    /// <summary>
    /// A human seat's turn event that arrives while this device still plays a computer seat's turn: the
    /// sender has finished that computer turn already (every device plays it the same way).
    /// </summary>
    private bool MustWaitForComputerTurn(RoomEvent e)
    {
        if (FinishWindowActive || currentPlayerIndex < 0 || currentPlayerIndex >= playerObjects.Count) return false;
        // A computer seat that has just finished keeps the turn only until it is passed on; it plays no more.
        if (playerObjects[currentPlayerIndex] is not { isBot: true, isActive: true }) return false;
        var n = playerObjects.Count;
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
        return known && seat != currentPlayerIndex && !playerObjects[seat].isBot;
    }

    private bool TrySeatOf(WireValue content, out int seat)
    {
        seat = -1;
        if (!MatchEventContent.TryReadFinishedGame(content, out var id, out _)) return false;
        seat = GetPlayerPosition(id);
        return seat >= 0;
    }

    /// <summary>The turn controller's receiver: codes 50 to 52.</summary>
    public void OnTurnControllerEvent(RoomEvent e)
    {
        Log("Received event Ludo: " + e.Code);
        var n = playerObjects.Count;
        string error;
        switch (e.Code)
        {
            case (byte)EnumGame.DiceRoll:
                if (!MatchEventContent.TryReadDiceRoll(e.Content, n, out var value, out var seat, out error)) break;
                if (!SentBySeat(e, seat, out error)) break;
                if (playerObjects[seat].dice is not { } dice) { error = "seat " + seat + " has no dice"; break; }
                PauseTimers();
                ludo.steps = value;
                dice.RollDiceStart(value);
                return;
            case (byte)EnumGame.PawnMove:
                if (!MatchEventContent.TryReadPawnMove(e.Content, n, out var pawn, out seat, out value, out error)) break;
                if (!SentBySeat(e, seat, out error)) break;
                if (pawn >= playerObjects[seat].pawns.Length) { error = "seat " + seat + " has no pawn " + pawn; break; }
                ludo.steps = value;
                playerObjects[seat].pawns[pawn].MakeMovePC();
                return;
            case (byte)EnumGame.PawnRemove:
                if (!MatchEventContent.TryReadPawnRemove(e.Content, n, out seat, out pawn, out error)) break;
                if (!SentBySeat(e, seat, out error)) break;
                if (pawn >= playerObjects[seat].pawns.Length) { error = "seat " + seat + " has no pawn " + pawn; break; }
                playerObjects[seat].pawns[pawn].GoToInitPosition();
                return;
            default:
                return;
        }
        Log("Ignored event " + e.Code + ": " + error);
    }

    /// <summary>The turn flow's receiver: codes 172 and 175 to 178.</summary>
    public void OnTurnFlowEvent(RoomEvent e)
    {
        Log("received event: " + e.Code);
        var n = playerObjects.Count;
        string error;
        switch (e.Code)
        {
            case (byte)EnumTidewire.NextPlayerTurn:
                if (!MatchEventContent.TryReadNextPlayerTurn(e.Content, n, out var seat, out error)) break;
                if (!SentBySeat(e, seat, out error)) break;
                var from = playerObjects[seat];
                if (!from.isActive && !from.finished) { error = "seat " + seat + " has left the room"; break; }
                if (seat != currentPlayerIndex) { error = "seat " + seat + " is not the current seat " + currentPlayerIndex; break; }
                if (FinishWindowActive) { error = "the match is over"; break; }
                setCurrentPlayerIndex(seat);
                SetTurn();
                return;
            case (byte)EnumTidewire.SendChatMessage:
                if (!MatchEventContent.TryReadChat(e.Content, out var phrase, out var sender, out error)) break;
                Log("Received message " + phrase + " from " + sender);
                if (!SeatedSender(e, sender, out seat, out error)) break;
                ShowBubble(seat, phrase);
                return;
            case (byte)EnumTidewire.SendChatEmojiMessage:
                if (!MatchEventContent.TryReadChatEmoji(e.Content, out var emoji, out sender, out error)) break;
                Log("Received message " + emoji + " from " + sender);
                if (!SeatedSender(e, sender, out seat, out error)) break;
                ShowBubble(seat, null, emoji);
                return;
            case (byte)EnumTidewire.AddFriend:
                if (!MatchEventContent.TryReadAddFriend(e.Content, out sender, out var senderName, out var target, out error)) break;
                if (!SentByPlayer(e, sender, out error)) break;
                if (device.Prefs.GetInt(StaticStrings.FriendsRequestesKey, 0) != 0)
                {
                    Log("Invitations OFF");
                    return;
                }
                if (target == myId) invitiationDialog?.showInvitationDialog(sender, senderName, "");
                return;
            case (byte)EnumTidewire.FinishedGame:
                if (!MatchEventContent.TryReadFinishedGame(e.Content, out var id, out error)) break;
                if (!SeatedSender(e, id, out _, out error)) break;
                if (id == myId) { error = "another device reported the local player's finish"; break; }
                SetFinishGame(id, false);
                return;
            default:
                return;
        }
        Log("Ignored event " + e.Code + ": " + error);
    }

    /// <summary>The event comes from the player who holds seat <paramref name="seat"/>.</summary>
    private bool SentBySeat(RoomEvent e, int seat, out string error) => SentByPlayer(e, playerObjects[seat].id, out error);

    /// <summary>The sender is seated at this table under <paramref name="playerId"/>.</summary>
    private bool SeatedSender(RoomEvent e, string playerId, out int seat, out string error)
    {
        seat = GetPlayerPosition(playerId);
        if (seat < 0) { error = "player " + playerId + " is not seated"; return false; }
        return SentByPlayer(e, playerId, out error);
    }

    /// <summary>
    /// Events speak for their sender only: a device may announce its own throws, moves, turn ends,
    /// finish and chat, never another player's.
    /// </summary>
    private bool SentByPlayer(RoomEvent e, string playerId, out string error)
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

public sealed partial class GameGUIController
{
    /// <summary>Sends a chat phrase to the others of the room under the local player's id.</summary>
    public void SendChat(string phrase) => _roomEvents?.RaiseChat(phrase, RoomName);

    public void SendChatEmoji(int emoji) => _roomEvents?.RaiseChatEmoji(emoji, RoomName);

    /// <summary>The local player's name in the room, which is its player id.</summary>
    private string RoomName => rooms?.NickName is { Length: > 0 } nick ? nick : myId;
}
