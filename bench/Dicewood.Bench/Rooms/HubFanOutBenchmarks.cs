using BenchmarkDotNet.Attributes;
using Dicewood.Services.Rooms;

namespace Dicewood.Bench.Rooms;

/// <summary>
/// One raised event through the rooms service as the server runs it, without the transport: the client
/// frame is decoded, the hub relays it to the three other players of a room of four, and each recipient's
/// session encodes it for its socket. The allocation column is the service's own cost per raised event.
/// </summary>
[MemoryDiagnoser]
public class HubFanOutBenchmarks
{
    private readonly RoomsHub _hub = new();
    private readonly List<RoomsHubMember> _senders = [];
    private byte[] _frame = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        for (var room = 0; room < 256; room++)
        {
            for (var seat = 0; seat < 4; seat++)
            {
                var member = _hub.Connect(new EncodingSession(), "bench", "1", $"p{room}-{seat}");
                _hub.Handle(member, seat == 0
                    ? new CreateRoomMessage($"room-{room}", new RoomOptions { MaxPlayers = 4 })
                    : new JoinRoomMessage($"room-{room}"));
                if (seat == 0) _senders.Add(member);
            }
        }
        _frame = RoomsCodec.Encode(new RaiseEventMessage(50, "12345:987654321098765"));
    }

    [Benchmark]
    public void RaiseEvent()
    {
        var sender = _senders[_next++ & 255];
        _hub.Handle(sender, RoomsCodec.DecodeClient(_frame));
    }

    /// <summary>Encodes what it receives, as a socket session does, and keeps nothing.</summary>
    private sealed class EncodingSession : IRoomsSession
    {
        public int Bytes;

        public void Deliver(RoomsServerMessage message) => Bytes += RoomsCodec.Encode(message).Length;
    }
}
