/*
 * Carries chat between one WebSocket and the chat service: the hello frame yields a member, later
 * frames are decoded and handled as that member, and the service's own messages go out through
 * Deliver.
 */
using System.Net.WebSockets;
using Dicewood.Server.Rooms;
using Dicewood.Services.Chat;
using Dicewood.Services.Rooms;
using Dicewood.Services.Wire;

namespace Dicewood.Server.Chat;

/// <summary>A chat client over WebSocket, admitted with the same rooms token.</summary>
public sealed class ChatConnection(WebSocket socket, RoomsOptions options, IChatService chat, IRoomsTokenVerifier verifier, TimeProvider clock, IPlayerLimits limits)
    : ServiceConnection(socket, options, clock, limits), IChatSession
{
    /// <summary>
    /// Null until the callback in AdmitAsync stores what Connect returned; OnFrameAsync and
    /// OnClosed rely on that having happened first.
    /// </summary>
    private IChatMember? _member;

    protected override string Service => "chat";

    public void Deliver(ChatServerMessage message) => Enqueue(ChatCodec.Encode(message));

    protected override Task<(DisconnectCause Cause, string Reason)?> AdmitAsync(byte[] frame) =>
        AdmitHelloAsync<ChatHello>(() => ChatCodec.DecodeClient(frame), ChatCodec.ProtocolVersion, verifier,
            (hello, userId) => _member = chat.Connect(this, hello.AppId, hello.AppVersion, userId));

    protected override ValueTask OnFrameAsync(ReadOnlyMemory<byte> frame)
    {
        var message = ChatCodec.DecodeClient(frame.Span);
        if (message is ChatHello) throw new WireFormatException("hello after the handshake");
        // Private messages branch off because their limit check is awaited; the other kinds reach
        // the chat service before this method returns.
        if (message is ChatSendPrivate m) return SendPrivateAsync(m);
        chat.Handle(_member!, message);
        return ValueTask.CompletedTask;
    }

    // Over the sender's or the target's rate the message is dropped; the missing copy tells the sender.
    private async ValueTask SendPrivateAsync(ChatSendPrivate message)
    {
        if (await Limits.TryPrivateMessageAsync(_member!.UserId, message.Target)) chat.Handle(_member!, message);
    }

    /// <summary>
    /// Needs an admitted member: ClusterChat.Disconnect reads its Connected flag at once, so null
    /// would throw there, while a repeated call returns early.
    /// </summary>
    protected override void OnClosed() => chat.Disconnect(_member!);

    protected override byte[] EncodeBye(DisconnectCause cause, string reason) => ChatCodec.Encode(new ChatBye(cause, reason));
}
