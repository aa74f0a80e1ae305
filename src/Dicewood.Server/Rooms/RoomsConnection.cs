/*
 * Serves one rooms client on top of ServiceConnection, whose RunAsync drives the overrides:
 * AdmitAsync once, then DelayBefore and OnFrame for frames within the rate, then OnClosed.
 * Messages for the client come back through Deliver, which encodes and queues them. Admission sets
 * _member, and the steps after it rely on that.
 */
using System.Net.WebSockets;
using Dicewood.Services.Rooms;
using Dicewood.Services.Wire;

namespace Dicewood.Server.Rooms;

/// <summary>A rooms client over WebSocket: admits it by token, then relays its frames to the hub.</summary>
public sealed class RoomsConnection(WebSocket socket, RoomsOptions options, RoomsHub hub, IRoomsTokenVerifier verifier, TimeProvider clock, PlayerLimits limits)
    : ServiceConnection(socket, options, clock, limits), IRoomsSession
{
    private RoomsHubMember? _member;

    protected override string Service => "rooms";

    public void Deliver(RoomsServerMessage message)
    {
        // A join or find by name that found no room is how private room names are guessed.
        if (message is OperationFailedMessage { Request: RoomsRequest.Join, Code: RoomErrorCode.RoomNotFound } or RoomByNameMessage { Room: null }
            && Limits.MissedJoin(_member!.UserId))
        {
            // The failure message itself is not queued: the kick completes the queue, and the
            // goodbye carries this reason instead.
            Kick(DisconnectCause.RateLimited, "too many joins by name that found no room");
            return;
        }
        Enqueue(RoomsCodec.Encode(message));
    }

    /// <summary>
    /// The first byte is the op, so a join or find is recognised without decoding. Length is tested
    /// first because an empty frame has no byte to read.
    /// </summary>
    protected override TimeSpan DelayBefore(ReadOnlySpan<byte> frame) =>
        frame.Length > 0 && frame[0] is (byte)RoomsOp.JoinRoom or (byte)RoomsOp.FindRoom ? Limits.JoinDelay(_member!.UserId) : TimeSpan.Zero;

    protected override Task<(DisconnectCause Cause, string Reason)?> AdmitAsync(byte[] frame) =>
        AdmitHelloAsync<HelloMessage>(() => RoomsCodec.DecodeClient(frame), RoomsCodec.ProtocolVersion, verifier,
            (hello, userId) => _member = hub.Connect(this, hello.AppId, hello.AppVersion, userId));

    protected override void OnFrame(ReadOnlySpan<byte> frame)
    {
        var message = RoomsCodec.DecodeClient(frame);
        // The receive loop catches this exception and closes the connection with ProtocolError.
        if (message is HelloMessage) throw new WireFormatException("hello after the handshake");
        hub.Handle(_member!, message);
    }

    protected override void OnClosed() => hub.Disconnect(_member!);

    protected override byte[] EncodeBye(DisconnectCause cause, string reason) => RoomsCodec.Encode(new ByeMessage(cause, reason));
}
