using System.Net.WebSockets;
using Dicewood.Services.Rooms;
using Dicewood.Services.Wire;

namespace Dicewood.Server.Rooms;

/// <summary>A rooms client over WebSocket: admits it by token, then relays its frames to the hub.</summary>
public sealed class RoomsConnection(WebSocket socket, RoomsOptions options, RoomsHub hub, IRoomsTokenVerifier verifier)
    : ServiceConnection(socket, options), IRoomsSession
{
    private RoomsHubMember? _member;

    public void Deliver(RoomsServerMessage message) => Enqueue(RoomsCodec.Encode(message));

    protected override async Task<(DisconnectCause Cause, string Reason)?> AdmitAsync(byte[] frame)
    {
        HelloMessage hello;
        try
        {
            if (RoomsCodec.DecodeClient(frame) is not HelloMessage h) return (DisconnectCause.ProtocolError, "expected a hello first");
            hello = h;
        }
        catch (WireFormatException ex)
        {
            return (DisconnectCause.ProtocolError, "malformed hello: " + ex.Message);
        }
        if (hello.ProtocolVersion != RoomsCodec.ProtocolVersion)
            return (DisconnectCause.ProtocolMismatch, $"protocol {hello.ProtocolVersion} is not supported (this service speaks {RoomsCodec.ProtocolVersion})");
        var check = await verifier.VerifyAsync(hello.Token);
        if (check.Refusal is { } refusal) return (DisconnectCause.AuthenticationRefused, refusal);
        if (hello.UserId.Length > 0 && hello.UserId != check.UserId)
            return (DisconnectCause.AuthenticationRefused, "user id does not match the token");
        _member = hub.Connect(this, hello.AppId, hello.AppVersion, check.UserId!);
        return null;
    }

    protected override void OnFrame(ReadOnlySpan<byte> frame)
    {
        var message = RoomsCodec.DecodeClient(frame);
        if (message is HelloMessage) throw new WireFormatException("hello after the handshake");
        hub.Handle(_member!, message);
    }

    protected override void OnClosed() => hub.Disconnect(_member!);

    protected override byte[] EncodeBye(DisconnectCause cause, string reason) => RoomsCodec.Encode(new ByeMessage(cause, reason));
}
