/*
 * Defines the chat protocol's messages as records and turns them into binary frames and back. A
 * frame is one op byte followed by the record's fields in a fixed order, without field names, so
 * an encoder case and its decoder case have to agree on that order. Requests pass through Encode
 * and DecodeClient, answers and notices through Encode and DecodeServer. The codec keeps no state
 * between calls, and both the loopback and the WebSocket client rely on it.
 */
using Dicewood.Services.Rooms;
using Dicewood.Services.Wire;

namespace Dicewood.Services.Chat;

/// <summary>Message kinds of the chat protocol. Hello, ping, welcome and goodbye share the rooms layout.</summary>
public enum ChatOp : byte
{
    /// <summary>
    /// These numbers are the first byte of a frame, so changing one breaks peers that use the old
    /// value. Requests take 1 to 8 and server messages 64 to 69, so a frame given to the wrong
    /// decoder ends as an unknown message.
    /// </summary>
    Hello = 1,
    Ping = 2,
    Subscribe = 3,
    Unsubscribe = 4,
    SendPrivate = 5,
    SetStatus = 6,
    AddFriends = 7,
    RemoveFriends = 8,

    Welcome = 64,
    Bye = 65,
    Subscribed = 66,
    Unsubscribed = 67,
    PrivateMessage = 68,
    StatusUpdate = 69,
}

public abstract record ChatClientMessage
{
    public abstract ChatOp Op { get; }
}

public sealed record ChatHello(int ProtocolVersion, string AppId, string AppVersion, string UserId, string Token) : ChatClientMessage, IHello
{
    public override ChatOp Op => ChatOp.Hello;
}

public sealed record ChatPing : ChatClientMessage
{
    /// <summary>
    /// A ping has no fields, so one shared instance serves both sending and decoding; its frame is
    /// the single byte 2.
    /// </summary>
    public static readonly ChatPing Instance = new();
    public override ChatOp Op => ChatOp.Ping;
}

/// <summary>Subscribe, Unsubscribe, AddFriends or RemoveFriends with their list of names.</summary>
public sealed record ChatListRequest(ChatOp Kind, IReadOnlyList<string> Names) : ChatClientMessage
{
    /// <summary>
    /// Kind becomes the op byte unchecked, so it must be one of the four list ops; DecodeClient
    /// reads a name list for those alone.
    /// </summary>
    public override ChatOp Op => Kind;
}

public sealed record ChatSendPrivate(string Target, string Text) : ChatClientMessage
{
    public override ChatOp Op => ChatOp.SendPrivate;
}

public sealed record ChatSetStatus(int Status, string? Message) : ChatClientMessage
{
    public override ChatOp Op => ChatOp.SetStatus;
}

public abstract record ChatServerMessage
{
    public abstract ChatOp Op { get; }
}

public sealed record ChatWelcome(string UserId) : ChatServerMessage
{
    public override ChatOp Op => ChatOp.Welcome;
}

public sealed record ChatBye(DisconnectCause Cause, string Reason) : ChatServerMessage
{
    public override ChatOp Op => ChatOp.Bye;
}

/// <summary>Subscribed or Unsubscribed with the channels.</summary>
public sealed record ChatChannels(ChatOp Kind, IReadOnlyList<string> Channels) : ChatServerMessage
{
    public override ChatOp Op => Kind;
}

public sealed record ChatPrivateMessage(string Sender, string Target, string Text) : ChatServerMessage
{
    public override ChatOp Op => ChatOp.PrivateMessage;
}

public sealed record ChatStatusUpdate(string User, int Status, string? Message) : ChatServerMessage
{
    public override ChatOp Op => ChatOp.StatusUpdate;
}

public static class ChatCodec
{
    /// <summary>
    /// Sent as the first field of the hello. DecodeClient reads the number without comparing it, so
    /// judging a version is left to whoever handles the message.
    /// </summary>
    public const int ProtocolVersion = 1;

    public static byte[] Encode(ChatClientMessage message)
    {
        var w = new WireWriter(128);
        // The op goes first because the decoders choose the field layout from it. ChatSetStatus
        // with status 2 starts with byte 6, then the 32-bit status, then the optional text.
        w.Byte((byte)message.Op);
        switch (message)
        {
            case ChatHello m:
                w.Int32(m.ProtocolVersion);
                w.Text(m.AppId);
                w.Text(m.AppVersion);
                w.Text(m.UserId);
                w.Text(m.Token);
                break;
            // One case covers four ops, since the op byte already written tells them apart.
            case ChatListRequest m: w.Texts(m.Names); break;
            case ChatSendPrivate m:
                w.Text(m.Target);
                w.Text(m.Text);
                break;
            case ChatSetStatus m:
                w.Int32(m.Status);
                w.OptionalText(m.Message);
                break;
            // Nothing follows the op byte, but the case is needed to keep a ping out of the
            // throwing default.
            case ChatPing: break;
            // A new message record without a case here fails loudly instead of going out as a bare
            // op byte.
            default: throw new ArgumentException($"no encoding for {message.GetType().Name}");
        }
        return w.ToArray();
    }

    public static byte[] Encode(ChatServerMessage message)
    {
        var w = new WireWriter(128);
        w.Byte((byte)message.Op);
        switch (message)
        {
            case ChatWelcome m: w.Text(m.UserId); break;
            case ChatBye m:
                // The cause travels as one byte, so its numeric value has to fit in 0 to 255.
                w.Byte((byte)m.Cause);
                w.Text(m.Reason);
                break;
            case ChatChannels m: w.Texts(m.Channels); break;
            case ChatPrivateMessage m:
                w.Text(m.Sender);
                w.Text(m.Target);
                w.Text(m.Text);
                break;
            case ChatStatusUpdate m:
                w.Text(m.User);
                w.Int32(m.Status);
                w.OptionalText(m.Message);
                break;
            default: throw new ArgumentException($"no encoding for {message.GetType().Name}");
        }
        return w.ToArray();
    }

    public static ChatClientMessage DecodeClient(ReadOnlySpan<byte> frame)
    {
        // Checked before anything is read. A frame of exactly MaxFrameBytes passes, and the
        // clients' Transmit methods apply the same limit before sending.
        if (frame.Length > RoomsCodec.MaxFrameBytes) throw new WireFormatException("frame too large");
        var r = new WireReader(frame);
        // C# evaluates constructor arguments from left to right, so the order of the reads below
        // is the wire order; reordering a record's parameters changes the protocol unless Encode
        // follows.
        ChatClientMessage message = (ChatOp)r.Byte() switch
        {
            ChatOp.Hello => new ChatHello(r.Int32(), r.Text(), r.Text(), r.Text(), r.Text()),
            ChatOp.Ping => ChatPing.Instance,
            var op and (ChatOp.Subscribe or ChatOp.Unsubscribe or ChatOp.AddFriends or ChatOp.RemoveFriends) => new ChatListRequest(op, r.Texts()),
            ChatOp.SendPrivate => new ChatSendPrivate(r.Text(), r.Text()),
            ChatOp.SetStatus => new ChatSetStatus(r.Int32(), r.OptionalText()),
            var op => throw new WireFormatException($"unknown chat message {(byte)op}"),
        };
        // Requires the frame to end after the last field, so a ping with extra bytes is refused
        // rather than accepted as a ping.
        r.ExpectEnd();
        return message;
    }

    /// <summary>
    /// Throws WireFormatException on an unknown op; WebSocketChatClient catches it and ends the
    /// connection as a protocol error.
    /// </summary>
    public static ChatServerMessage DecodeServer(ReadOnlySpan<byte> frame)
    {
        var r = new WireReader(frame);
        ChatServerMessage message = (ChatOp)r.Byte() switch
        {
            ChatOp.Welcome => new ChatWelcome(r.Text()),
            ChatOp.Bye => new ChatBye((DisconnectCause)r.Byte(), r.Text()),
            var op and (ChatOp.Subscribed or ChatOp.Unsubscribed) => new ChatChannels(op, r.Texts()),
            ChatOp.PrivateMessage => new ChatPrivateMessage(r.Text(), r.Text(), r.Text()),
            ChatOp.StatusUpdate => new ChatStatusUpdate(r.Text(), r.Int32(), r.OptionalText()),
            var op => throw new WireFormatException($"unknown chat message {(byte)op}"),
        };
        r.ExpectEnd();
        return message;
    }
}
