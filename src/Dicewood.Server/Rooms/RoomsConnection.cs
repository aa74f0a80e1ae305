using System.Net.WebSockets;
using Dicewood.Services.Rooms;
using Dicewood.Services.Wire;

namespace Dicewood.Server.Rooms;

/// <summary>A rooms client over WebSocket: admits it by token, then relays its frames to the rooms service.</summary>
public sealed class RoomsConnection(WebSocket socket, RoomsOptions options, IRoomsService rooms, IRoomsTokenVerifier verifier, TimeProvider clock, IPlayerLimits limits)
    : ServiceConnection(socket, options, clock, limits), IRoomsSession
{
    private IRoomsMember? _member;

    protected override string Service => "rooms";

    public void Deliver(RoomsServerMessage message)
    {
        // A join or find by name that found no room is how private room names are guessed.
        if (message is OperationFailedMessage { Request: RoomsRequest.Join, Code: RoomErrorCode.RoomNotFound } or RoomByNameMessage { Room: null })
        {
            var over = Limits.MissedJoinAsync(_member!.UserId, RemoteAddress);
            if (!over.IsCompletedSuccessfully)
            {
                // Shared counts answer later: the answer goes out now and the close follows it.
                Enqueue(RoomsCodec.Encode(message));
                _ = KickWhenOverAsync(over);
                return;
            }
            if (over.Result)
            {
                KickForMissedJoins();
                return;
            }
        }
        Enqueue(RoomsCodec.Encode(message));
    }

    /// <summary>A list update the hub encoded once for every watcher: queued as it is.</summary>
    public void Deliver(RoomsServerMessage message, byte[] frame) => Enqueue(frame);

    private async Task KickWhenOverAsync(ValueTask<bool> over)
    {
        try
        {
            if (await over) KickForMissedJoins();
        }
        catch (Exception)
        {
            // The count could not be shared this time; the next miss counts again.
        }
    }

    private void KickForMissedJoins() => Kick(DisconnectCause.RateLimited, "too many joins by name that found no room");

    protected override ValueTask<TimeSpan> DelayBeforeAsync(ReadOnlySpan<byte> frame) =>
        frame.Length > 0 && frame[0] is (byte)RoomsOp.JoinRoom or (byte)RoomsOp.FindRoom
            ? Limits.JoinDelayAsync(_member!.UserId, RemoteAddress)
            : ValueTask.FromResult(TimeSpan.Zero);

    protected override Task<(DisconnectCause Cause, string Reason)?> AdmitAsync(byte[] frame) =>
        AdmitHelloAsync<HelloMessage>(() => RoomsCodec.DecodeClient(frame), RoomsCodec.ProtocolVersion, verifier,
            (hello, userId) => _member = rooms.Connect(this, hello.AppId, hello.AppVersion, userId));

    protected override ValueTask OnFrameAsync(ReadOnlyMemory<byte> frame)
    {
        var message = RoomsCodec.DecodeClient(frame.Span);
        if (message is HelloMessage) throw new WireFormatException("hello after the handshake");
        rooms.Handle(_member!, message);
        return ValueTask.CompletedTask;
    }

    protected override void OnClosed() => rooms.Disconnect(_member!);

    protected override byte[] EncodeBye(DisconnectCause cause, string reason) => RoomsCodec.Encode(new ByeMessage(cause, reason));
}
