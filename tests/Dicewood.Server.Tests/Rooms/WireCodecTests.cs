/*
 * Round-trips sample messages of the rooms and chat protocols through their codecs, and checks
 * that broken frames are refused. One static table of samples feeds both the round-trip test and a
 * reflection check that fails when a concrete message type has no sample, so a new message can't
 * go untested. Two helpers choose the codec call from the base type of a sample. The malformed
 * frames stand apart from the table and go straight to the decoder for client messages.
 */
using Dicewood.Services.Chat;
using Dicewood.Services.Rooms;
using Dicewood.Services.Wire;

namespace Dicewood.Server.Tests.Rooms;

/// <summary>Every wire message survives encoding and decoding, and none is left out of the table.</summary>
public class WireCodecTests
{
    /// <summary>
    /// Mixes a string, a negative number, an empty value and non-ASCII text in both a key and a
    /// value, so a codec that confuses character counts with UTF-8 byte counts is caught.
    /// </summary>
    private static readonly Dictionary<string, WireValue> Props = new() { ["m"] = "ClassicTwoPlayer500", ["fp"] = -3, ["v"] = WireValue.None, ["ü"] = "😀;D" };
    private static readonly RoomPlayer Player = new(7, "p-1", "p-1");

    /// <summary>
    /// Must stay below Props and Player: static initializers run in textual order, so samples built
    /// earlier would capture null. Keep exactly one JoinedRoomMessage, because the round-trip test
    /// fetches it with Single(). Types with optional parts appear more than once, to cover both
    /// null and set values.
    /// </summary>
    private static readonly object[] Messages =
    [
        new HelloMessage(1, "app", "1.4", "user", "tok.en"),
        PingMessage.Instance, JoinLobbyMessage.Instance, LeaveLobbyMessage.Instance, LeaveRoomMessage.Instance,
        new JoinRandomMessage(Props, 4),
        new CreateRoomMessage(null, new RoomOptions { MaxPlayers = 2, IsVisible = false, CustomProperties = Props, LobbyListedKeys = ["m", "v"] }),
        new CreateRoomMessage("04711000", new RoomOptions()),
        new JoinRoomMessage("04711000"), new FindRoomMessage("04711000"),
        new RaiseEventMessage(172, 3), new RaiseEventMessage(175, "hi ;D;bob"), new RaiseEventMessage(171, WireValue.None), new RaiseEventAsMessage(2, 50, "6;1"),
        new SetRoomFlagsMessage(false, null), new SetRoomFlagsMessage(null, true), new SetRoomFlagsMessage(true, false),
        new SetRoomPropertiesMessage(Props),
        new WelcomeMessage("user"), new ByeMessage(DisconnectCause.TooSlow, "slow"), new ConnectedToMasterMessage(),
        new JoinedLobbyMessage(), new LeftLobbyMessage(),
        new RoomListMessage(true, [new RoomInfo("r", 1, 4, Props)], ["gone"]),
        new JoinedRoomMessage(true, "r", 4, true, false, 1, 7, Props, ["m"], [Player, new RoomPlayer(1, "a", "a")]),
        new RoomByNameMessage("04711000", new RoomInfo("04711000", 1, 4, Props)), new RoomByNameMessage("00000000", null),
        new OperationFailedMessage(RoomsRequest.Join, RoomErrorCode.RoomFull, "Room is full"),
        new LeftRoomMessage(), new PlayerJoinedMessage(Player), new PlayerLeftMessage(7), new MasterChangedMessage(2),
        new RoomFlagsMessage(false, true), new RoomPropertiesMessage(Props), new EventMessage(50, "6;1", 3),
        new ChatHello(1, "", "1.4", "u", "t"), ChatPing.Instance,
        new ChatListRequest(ChatOp.Subscribe, ["invitationsChannel"]), new ChatListRequest(ChatOp.AddFriends, ["a", "b"]),
        new ChatSendPrivate("bob", "INVITE_TO_PLAY_PRIVATE;A;500;04711000"), new ChatSetStatus(2, null), new ChatSetStatus(0, "away"),
        new ChatWelcome("u"), new ChatBye(DisconnectCause.RateLimited, "too many"), new ChatChannels(ChatOp.Subscribed, ["c"]),
        new ChatPrivateMessage("a", "b", "hi"), new ChatStatusUpdate("a", 2, null),
    ];

    private static byte[] Encode(object message) => message switch
    {
        RoomsClientMessage m => RoomsCodec.Encode(m),
        RoomsServerMessage m => RoomsCodec.Encode(m),
        ChatClientMessage m => ChatCodec.Encode(m),
        ChatServerMessage m => ChatCodec.Encode(m),
        _ => throw new ArgumentException(message.GetType().Name),
    };

    /// <summary>
    /// The sample, not the frame, decides which of the four decoders runs. The last arm can assume
    /// a chat server message because Encode has already thrown for any other type.
    /// </summary>
    private static object Decode(object like, byte[] frame) => like switch
    {
        RoomsClientMessage => RoomsCodec.DecodeClient(frame),
        RoomsServerMessage => RoomsCodec.DecodeServer(frame),
        ChatClientMessage => ChatCodec.DecodeClient(frame),
        _ => ChatCodec.DecodeServer(frame),
    };

    [Fact]
    public void Every_message_round_trips()
    {
        foreach (var message in Messages)
        {
            var frame = Encode(message);
            var decoded = Decode(message, frame);
            Assert.Equal(message.GetType(), decoded.GetType());
            // Comparing bytes needs no equality on the message types, but a field that Encode left
            // out would be missing from both frames.
            Assert.Equal(frame, Encode(decoded));
        }
        // Closes that gap for properties by comparing decoded values with the source dictionary.
        var room = (JoinedRoomMessage)RoomsCodec.DecodeServer(RoomsCodec.Encode(Messages.OfType<JoinedRoomMessage>().Single()));
        Assert.Equal(Props, room.Properties);
        Assert.Equal("😀;D", room.Properties["ü"].Text);
    }

    [Fact]
    public void No_message_type_is_missing_from_the_table()
    {
        var bases = new[] { typeof(RoomsClientMessage), typeof(RoomsServerMessage), typeof(ChatClientMessage), typeof(ChatServerMessage) };
        var all = typeof(RoomsCodec).Assembly.GetTypes().Where(t => !t.IsAbstract && bases.Any(b => b.IsAssignableFrom(t)));
        // Whatever remains is a concrete type without a sample: a new subclass of
        // ChatClientMessage, say, fails here until Messages holds one.
        Assert.Empty(all.Except(Messages.Select(m => m.GetType()).Distinct()));
    }

    /// <summary>
    /// Assert.Throws accepts only this exact exception type, so an index or text decoding exception
    /// escaping from the decoder fails the test too. The last row lacks even the leading op byte.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)RoomsOp.JoinRandom, 0x80, 0x80, 0x80, 0x80, 0x80 })]
    [InlineData(new byte[] { (byte)RoomsOp.JoinRoom, 3, 0xC3, 0x28, 0x41 })]
    [InlineData(new byte[] { (byte)RoomsOp.SetRoomProperties, 0xFF, 0x0F })]
    [InlineData(new byte[] { (byte)RoomsOp.SetRoomFlags, 0x10 })]
    [InlineData(new byte[] { (byte)RoomsOp.SetRoomProperties, 2, 1, 65, 0, 1, 65, 0 })]
    [InlineData(new byte[0])]
    public void Malformed_frames_are_rejected(byte[] frame) =>
        Assert.Throws<WireFormatException>(() => RoomsCodec.DecodeClient(frame));
}
