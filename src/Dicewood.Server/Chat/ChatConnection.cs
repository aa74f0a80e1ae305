using System.Net.WebSockets;
using Dicewood.Server.Rooms;
using Dicewood.Services.Chat;
using Dicewood.Services.Rooms;
using Dicewood.Services.Wire;

namespace Dicewood.Server.Chat;

/// <summary>A chat client over WebSocket, admitted with the same rooms token.</summary>
public sealed class ChatConnection(WebSocket socket, RoomsOptions options, ChatHub hub, IRoomsTokenVerifier verifier)
    : ServiceConnection(socket, options), IChatSession
{
    private ChatHubMember? _member;

    public void Deliver(ChatServerMessage message) => Enqueue(ChatCodec.Encode(message));

    protected override async Task<(DisconnectCause Cause, string Reason)?> AdmitAsync(byte[] frame)
    {
        ChatHello hello;
        try
        {
            if (ChatCodec.DecodeClient(frame) is not ChatHello h) return (DisconnectCause.ProtocolError, "expected a hello first");
            hello = h;
        }
        catch (WireFormatException ex)
        {
            return (DisconnectCause.ProtocolError, "malformed hello: " + ex.Message);
        }
        if (hello.ProtocolVersion != ChatCodec.ProtocolVersion)
            return (DisconnectCause.ProtocolMismatch, $"protocol {hello.ProtocolVersion} is not supported (this service speaks {ChatCodec.ProtocolVersion})");
        var check = await verifier.VerifyAsync(hello.Token);
        if (check.Refusal is { } refusal) return (DisconnectCause.AuthenticationRefused, refusal);
        if (hello.UserId.Length > 0 && hello.UserId != check.UserId)
            return (DisconnectCause.AuthenticationRefused, "user id does not match the token");
        _member = hub.Connect(this, hello.AppId, hello.AppVersion, check.UserId!);
        return null;
    }

    protected override void OnFrame(ReadOnlySpan<byte> frame)
    {
        var message = ChatCodec.DecodeClient(frame);
        if (message is ChatHello) throw new WireFormatException("hello after the handshake");
        hub.Handle(_member!, message);
    }

    protected override void OnClosed() => hub.Disconnect(_member!);

    protected override byte[] EncodeBye(DisconnectCause cause, string reason) => ChatCodec.Encode(new ChatBye(cause, reason));
}
