/*
 * Ties one chat WebSocket to the hub. Admission decodes the first frame as a hello, and its
 * callback registers this connection with the hub and keeps the member it returns. Later frames
 * are decoded and handed to the hub with that member, while Deliver encodes outgoing messages and
 * queues them on the connection.
 */
using System.Net.WebSockets;
using Dicewood.Server.Rooms;
using Dicewood.Services.Chat;
using Dicewood.Services.Rooms;
using Dicewood.Services.Wire;

namespace Dicewood.Server.Chat;

/// <summary>A chat client over WebSocket, admitted with the same rooms token.</summary>
public sealed class ChatConnection(WebSocket socket, RoomsOptions options, ChatHub hub, IRoomsTokenVerifier verifier, TimeProvider clock, PlayerLimits limits)
    : ServiceConnection(socket, options, clock, limits), IChatSession
{
    /// <summary>
    /// Set only by the admission callback, so OnFrame and OnClosed, which use it without a null
    /// check, must run only after an admission that succeeded.
    /// </summary>
    private ChatHubMember? _member;

    protected override string Service => "chat";

    public void Deliver(ChatServerMessage message) => Enqueue(ChatCodec.Encode(message));

    protected override Task<(DisconnectCause Cause, string Reason)?> AdmitAsync(byte[] frame) =>
        AdmitHelloAsync<ChatHello>(() => ChatCodec.DecodeClient(frame), ChatCodec.ProtocolVersion, verifier,
            (hello, userId) => _member = hub.Connect(this, hello.AppId, hello.AppVersion, userId));

    protected override void OnFrame(ReadOnlySpan<byte> frame)
    {
        var message = ChatCodec.DecodeClient(frame);
        if (message is ChatHello) throw new WireFormatException("hello after the handshake");
        // Over the sender's or the target's rate the message is dropped; the missing copy tells the sender.
        if (message is ChatSendPrivate m && !Limits.TryPrivateMessage(_member!.UserId, m.Target)) return;
        hub.Handle(_member!, message);
    }

    protected override void OnClosed() => hub.Disconnect(_member!);

    protected override byte[] EncodeBye(DisconnectCause cause, string reason) => ChatCodec.Encode(new ChatBye(cause, reason));
}
