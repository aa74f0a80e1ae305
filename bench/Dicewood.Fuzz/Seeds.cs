/*
 * Supplies the starting inputs the seed command writes to disk, chosen by target name in For. The
 * rooms and chat targets turn lists of sample messages into frames through their codecs, and the
 * event target writes its frames with WireWriter. The remaining targets get literal JSON, text or
 * bytes, some with a leading byte in front of the payload. Samples that differ only in a null or
 * missing field are deliberate, since a present and an absent value take different paths through
 * an encoder.
 */
using System.Text;
using Dicewood.Game.Match.Room;
using Dicewood.Game.Publisher;
using Dicewood.Services.Chat;
using Dicewood.Services.Rooms;
using Dicewood.Services.Wire;

namespace Dicewood.Fuzz;

/// <summary>Well-formed inputs for each target, written by the encoders, so the fuzzer starts from real shapes.</summary>
public static class Seeds
{
    /// <summary>
    /// For is a plain method, not an iterator, so an unknown name throws at the call, while the
    /// message and event sequences are encoded only as the caller enumerates them. The seed command
    /// checks the name against FuzzTargets.All first, so a target added there needs a branch here
    /// too.
    /// </summary>
    public static IEnumerable<byte[]> For(string target) => target switch
    {
        "rooms-client" => RoomsClient().Select(RoomsCodec.Encode),
        "rooms-server" => RoomsServer().Select(RoomsCodec.Encode),
        "chat-client" => ChatClient().Select(ChatCodec.Encode),
        "chat-server" => ChatServer().Select(ChatCodec.Encode),
        "events" => Events(),
        "preferences" => [Encoding.UTF8.GetBytes(
            """{"format":"dicewood-preferences","version":1,"ints":{"a":1},"floats":{"f":1.5,"g":"2.5"},"strings":{"s":"x"}}""")],
        "record" =>
        [
            Encoding.UTF8.GetBytes("""{"Version":1,"Name":"n","Numbers":[1,2],"Texts":{"a":"b"},"Ratio":0.5}"""),
            Encoding.UTF8.GetBytes("""[{"Id":"e1","Name":"level_start","Level":3,"Day":"2030-01-01"},{"Id":"e2","Name":"x","Level":null,"Day":"d"}]"""),
            Encoding.UTF8.GetBytes("""[{"Id":1,"DueUnixMs":1893456000000,"Title":"t","Message":"m"}]"""),
            [0, .. BinaryRecord()], [1, 0, 0, 0, 0],
        ],
        "player-data" => [Encoding.UTF8.GetBytes("1500"), Encoding.UTF8.GetBytes("-7"), Encoding.UTF8.GetBytes(";'0';'3';'12'"), Encoding.UTF8.GetBytes("fb")],
        "config" => [[0, .. Encoding.UTF8.GetBytes(ServerDataJson.Write(ServerDataDefaults.Common()))], [1, .. Encoding.UTF8.GetBytes(ServerDataJson.Write(ServerDataDefaults.Base()))]],
        "local-data" => [[1, GameDataHandler.FormatVersion, 0, 1, 1, 2, 0, 0, 0, 3, 97, 98, 99, 1, 120, 7, 0, 0, 0], [1, GameDataHandler.FormatVersion, 1, 0, 0, 0, 0, 0, 0]],
        _ => throw new ArgumentException("no such target: " + target),
    };

    /// <summary>
    /// Shared by the client and server samples, so each message with properties carries a number, a
    /// text and the None value.
    /// </summary>
    private static readonly Dictionary<string, WireValue> Props = new() { ["bet"] = 100, ["mode"] = "Classic", ["none"] = WireValue.None };

    /// <summary>
    /// CreateRoomMessage appears with a name and filled options, then with a null name and default
    /// options. SetRoomFlagsMessage sets one flag and leaves the other null.
    /// </summary>
    private static IEnumerable<RoomsClientMessage> RoomsClient() =>
    [
        new HelloMessage(1, "app", "1.0", "user", "token"),
        PingMessage.Instance,
        JoinLobbyMessage.Instance,
        new JoinRandomMessage(Props, 4),
        new CreateRoomMessage("room", new RoomOptions { MaxPlayers = 4, IsOpen = true, IsVisible = false, CustomProperties = Props, LobbyListedKeys = ["bet"] }),
        new CreateRoomMessage(null, new RoomOptions()),
        new JoinRoomMessage("room"),
        new FindRoomMessage("room"),
        new RaiseEventMessage(51, "1;2;6"),
        new SetRoomFlagsMessage(true, null),
        new SetRoomPropertiesMessage(Props),
    ];

    /// <summary>
    /// RoomByNameMessage is listed with a room and with null, covering both the found and the
    /// missing answer.
    /// </summary>
    private static IEnumerable<RoomsServerMessage> RoomsServer() =>
    [
        new WelcomeMessage("user"),
        new ByeMessage(DisconnectCause.Timeout, "late"),
        new RoomListMessage(true, [new RoomInfo("r", 1, 4, Props)], ["old"]),
        new JoinedRoomMessage(true, "r", 4, true, true, 1, 1, Props, ["bet"], [new RoomPlayer(1, "a", "a"), new RoomPlayer(2, "b", "b")]),
        new OperationFailedMessage(RoomsRequest.Join, 32758, "no room"),
        new RoomByNameMessage("r", new RoomInfo("r", 1, 4, Props)),
        new RoomByNameMessage("gone", null),
        new PlayerJoinedMessage(new RoomPlayer(3, "c", "c")),
        new MasterChangedMessage(2),
        new RoomFlagsMessage(false, true),
        new RoomPropertiesMessage(Props),
        new EventMessage(50, "3;1", 2),
    ];

    /// <summary>
    /// The list requests hold one and two entries, and the status is sent with and without a text.
    /// </summary>
    private static IEnumerable<ChatClientMessage> ChatClient() =>
    [
        new ChatHello(1, "app", "1.0", "user", "token"),
        ChatPing.Instance,
        new ChatListRequest(ChatOp.Subscribe, ["room"]),
        new ChatListRequest(ChatOp.AddFriends, ["a", "b"]),
        new ChatSendPrivate("friend", "hello"),
        new ChatSetStatus(2, "busy"),
        new ChatSetStatus(0, null),
    ];

    private static IEnumerable<ChatServerMessage> ChatServer() =>
    [
        new ChatWelcome("user"),
        new ChatBye(DisconnectCause.ServerShutdown, "bye"),
        new ChatChannels(ChatOp.Subscribed, ["room"]),
        new ChatPrivateMessage("a", "b", "hi"),
        new ChatStatusUpdate("a", 2, null),
    ];

    /// <summary>
    /// Each input is one seat byte followed by one encoded value. The seat rises with every item,
    /// so the dice roll follows byte 0 and the None value, eighth in the list, follows byte 7.
    /// </summary>
    private static IEnumerable<byte[]> Events()
    {
        WireValue[] contents =
        [
            MatchEventContent.DiceRoll(6, 1), MatchEventContent.PawnMove(2, 1, 5), MatchEventContent.PawnRemove(0, 3),
            "3", "hello;user", "2;user", "user;name;target", WireValue.None,
        ];
        byte seat = 0;
        foreach (var content in contents)
        {
            var w = new WireWriter();
            w.Byte(seat++);
            w.Value(content);
            yield return w.ToArray();
        }
    }

    // A binary record frame as the record file writes it (tag, length, body, FNV-1a), with an empty picture list.
    private static byte[] BinaryRecord()
    {
        // The process id keeps seed runs going on at the same time out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "dicewood-fuzz-seed-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            Desktop.Content.ArtCache.Save(folder, "fuzz", [], _ => { });
            return File.ReadAllBytes(Desktop.Content.ArtCache.FileIn(folder, "fuzz"));
        }
        finally
        {
            // Runs even when saving or reading throws. On success the bytes are already in memory,
            // so deleting the file does not affect the result.
            Directory.Delete(folder, true);
        }
    }
}
