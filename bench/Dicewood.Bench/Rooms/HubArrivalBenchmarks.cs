using BenchmarkDotNet.Attributes;
using Dicewood.Services.Rooms;

namespace Dicewood.Bench.Rooms;

/// <summary>
/// Two players arriving at a public two-seat table through the rooms service as the server runs it, without
/// the transport: each connects and joins at random by the table's mode, the first misses and creates, the
/// second takes the other seat, and both leave again; every notice is encoded as a socket session does.
/// With watchers in the lobby, each change of the table goes to every one of them. The time per operation
/// is the hub's share of two arrivals, most of it under the application's one lock: what bounds the
/// arrivals a second that lock can take.
/// </summary>
[MemoryDiagnoser]
public class HubArrivalBenchmarks
{
    private static readonly Dictionary<string, WireValue> Table = new() { ["m"] = "Classic:500" };
    private static readonly RoomOptions TableOptions = new() { MaxPlayers = 2, CustomProperties = Table, LobbyListedKeys = ["m"] };
    private readonly RoomsHub _hub = new();
    private int _next;

    [Params(0, 1000)]
    public int Watchers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Watchers; i++) _hub.Handle(_hub.Connect(new ArrivingSession(), "bench", "1", "watcher" + i), JoinLobbyMessage.Instance);
    }

    [Benchmark]
    public void TwoArrivals()
    {
        var first = Arrive();
        var second = Arrive();
        _hub.Disconnect(first);
        _hub.Disconnect(second);
    }

    private RoomsHubMember Arrive()
    {
        var session = new ArrivingSession();
        var member = _hub.Connect(session, "bench", "1", "p" + _next++);
        _hub.Handle(member, new JoinRandomMessage(Table, 2));
        if (session.Missed) _hub.Handle(member, new CreateRoomMessage(null, TableOptions));
        return member;
    }

    /// <summary>Encodes what it receives, and notes a join at random that found no table (the game then creates one).</summary>
    private sealed class ArrivingSession : IRoomsSession
    {
        public bool Missed;
        public int Bytes;

        public void Deliver(RoomsServerMessage message)
        {
            Bytes += RoomsCodec.Encode(message).Length;
            Missed |= message is OperationFailedMessage { Request: RoomsRequest.JoinRandom };
        }

        /// <summary>A lobby update, encoded once for every watcher: queued as it is, as a socket session does.</summary>
        public void Deliver(RoomsServerMessage message, byte[] frame) => Bytes += frame.Length;
    }
}
