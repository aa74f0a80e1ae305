using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Match.Room;

/// <summary>
/// Raises the match events to the other players of the room through the rooms client: reliably, in
/// order, never cached. A raise outside a room is dropped with a log line (nothing is queued).
/// </summary>
public sealed class RoomMatchEvents(IRoomsClient rooms) : IMatchEvents
{
    public IRoomsClient Rooms { get; } = rooms;

    public void RaiseDiceRoll(int value, int seat) => Raise((int)EnumGame.DiceRoll, MatchEventContent.DiceRoll(value, seat));

    public void RaisePawnMove(int pawnIndex, int seat, int steps) =>
        Raise((int)EnumGame.PawnMove, MatchEventContent.PawnMove(pawnIndex, seat, steps));

    public void RaiseNextPlayerTurn(int seat) => Raise((int)EnumTidewire.NextPlayerTurn, MatchEventContent.NextPlayerTurn(seat));

    public void RaiseFinish(string playerId) => Raise((int)EnumTidewire.FinishedGame, MatchEventContent.FinishedGame(playerId));

    /// <summary>Code 198: the room owner's match scene has started (no device acts on it).</summary>
    public const byte OwnerSceneStarted = 198;

    public void RaiseOwnerSceneStarted() => Raise(OwnerSceneStarted, WireValue.None);

    public void RaiseReady() => Raise((int)EnumTidewire.ReadyToPlay, MatchEventContent.ReadyToPlay());

    public void RaiseAddFriend(string senderId, string senderName, string targetId) =>
        Raise((int)EnumTidewire.AddFriend, MatchEventContent.AddFriend(senderId, senderName, targetId));

    public void RaiseChat(string phrase, string senderId) => Raise((int)EnumTidewire.SendChatMessage, MatchEventContent.Chat(phrase, senderId));

    public void RaiseChatEmoji(int emoji, string senderId) =>
        Raise((int)EnumTidewire.SendChatEmojiMessage, MatchEventContent.ChatEmoji(emoji, senderId));

    private void Raise(int code, WireValue content)
    {
        if (!Rooms.InRoom || !Rooms.RaiseEvent((byte)code, content))
            Device.Current?.Log.Write("Event " + code + " not sent: not in a room");
    }
}
