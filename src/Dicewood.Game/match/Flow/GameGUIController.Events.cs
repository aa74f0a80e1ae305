using Dicewood.Game.Match.Room;
using Dicewood.Game.Match.Rules;
using Dicewood.Game.Online;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Match.Flow;

/// <summary>
/// The receiving side of the match events. Two receivers live with the match scene: the turn controller
/// (throws, moves, removals) and the turn flow (turn ends, chat, friend requests, finishes); the room
/// layer's receiver is <see cref="MatchRoomLayer"/>. The room link hands them each event in order.
/// Content that does not fit its layout, or that claims a seat or player other than the sender's own,
/// changes nothing and is logged.
/// </summary>
public sealed partial class GameGUIController
{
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
                if (!room.SentBySeat(e, seat, out error)) break;
                // Kept even when refused below: the move that follows it must carry the same value.
                _receivedThrows[seat] = value;
                // Only the seat whose turn it is throws: another seat's value would become the current move's.
                if (seat != currentPlayerIndex) { error = NotCurrent(seat); break; }
                if (playerObjects[seat].dice is not { } dice) { error = "seat " + seat + " has no dice"; break; }
                PauseTimers();
                ludo.steps = value;
                dice.RollDiceStart(value);
                return;
            case (byte)EnumGame.PawnMove:
                if (!MatchEventContent.TryReadPawnMove(e.Content, n, out var pawn, out seat, out value, out error)) break;
                if (!room.SentBySeat(e, seat, out error)) break;
                if (pawn >= playerObjects[seat].pawns.Length) { error = "seat " + seat + " has no pawn " + pawn; break; }
                if (seat != currentPlayerIndex) { error = NotCurrent(seat); break; }
                // The mover's device sends the value it threw; another one would be a value the mover chose.
                if (_receivedThrows[seat] is var thrown and > 0 && thrown != value) { error = "seat " + seat + " threw " + thrown + ", not " + value; break; }
                // Checked before anything changes: a refused move leaves the board and the move value as they were.
                if (!IsLegalReceivedMove(seat, pawn, value)) { error = "pawn " + pawn + " of seat " + seat + " cannot move " + value; break; }
                ludo.steps = value;
                _receivedThrows[seat] = 0;
                playerObjects[seat].pawns[pawn].MakeMovePC(judgedLegal: true);
                return;
            case (byte)EnumGame.PawnRemove:
                if (!MatchEventContent.TryReadPawnRemove(e.Content, n, out seat, out pawn, out error)) break;
                if (!room.SentBySeat(e, seat, out error)) break;
                if (pawn >= playerObjects[seat].pawns.Length) { error = "seat " + seat + " has no pawn " + pawn; break; }
                playerObjects[seat].pawns[pawn].GoToInitPosition();
                return;
            default:
                return;
        }
        Log("Ignored event " + e.Code + ": " + error);
    }

    /// <summary>
    /// Per seat, the value of the last throw it sent and has not yet moved with (0: none). A move without a
    /// throw before it is still played: its value is all this device has.
    /// </summary>
    private readonly int[] _receivedThrows = new int[BoardModel.MaxSeats];

    private string NotCurrent(int seat) => "seat " + seat + " is not the current seat " + currentPlayerIndex;

    /// <summary>Whether the rules allow pawn <paramref name="pawn"/> of seat <paramref name="seat"/> to move the full throw <paramref name="value"/> on this board.</summary>
    private bool IsLegalReceivedMove(int seat, int pawn, int value) => MoveRules.IsLegalMove(model, seat, pawn, value);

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
                if (!room.SentBySeat(e, seat, out error)) break;
                var from = playerObjects[seat];
                if (!from.isActive && !from.finished) { error = "seat " + seat + " has left the room"; break; }
                if (seat != currentPlayerIndex) { error = NotCurrent(seat); break; }
                if (FinishWindowActive) { error = "the match is over"; break; }
                setCurrentPlayerIndex(seat);
                SetTurn();
                return;
            case (byte)EnumTidewire.SendChatMessage:
                if (!MatchEventContent.TryReadChat(e.Content, out var phrase, out var sender, out error)) break;
                Log("Received message " + phrase + " from " + sender);
                if (!room.SeatedSender(e, sender, out seat, out error)) break;
                if (!Online.ChatPhrases.IsKnownPhrase(phrase, playerObjects[seat].data)) { error = "not a phrase the sender may send: " + phrase; break; }
                panels.ShowBubble(seat, phrase);
                return;
            case (byte)EnumTidewire.SendChatEmojiMessage:
                if (!MatchEventContent.TryReadChatEmoji(e.Content, out var emoji, out sender, out error)) break;
                Log("Received message " + emoji + " from " + sender);
                if (!room.SeatedSender(e, sender, out seat, out error)) break;
                if (!Online.ChatPhrases.IsKnownEmoji(emoji, playerObjects[seat].data)) { error = "not an emoji the sender may send: " + emoji; break; }
                panels.ShowBubble(seat, null, emoji);
                return;
            case (byte)EnumTidewire.AddFriend:
                if (!MatchEventContent.TryReadAddFriend(e.Content, out sender, out var senderName, out var target, out error)) break;
                if (!room.SentByPlayer(e, sender, out error)) break;
                if (device.Prefs.GetInt(StaticStrings.FriendsRequestesKey, 0) != 0)
                {
                    Log("Invitations OFF");
                    return;
                }
                if (target == myId) invitiationDialog?.showInvitationDialog(sender, senderName, "");
                return;
            case (byte)EnumTidewire.FinishedGame:
                if (!MatchEventContent.TryReadFinishedGame(e.Content, out var id, out error)) break;
                if (!room.SeatedSender(e, id, out _, out error)) break;
                if (id == myId) { error = "another device reported the local player's finish"; break; }
                SetFinishGame(id, false);
                return;
            default:
                return;
        }
        Log("Ignored event " + e.Code + ": " + error);
    }
}
