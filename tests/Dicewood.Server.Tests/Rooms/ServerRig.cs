using Dicewood.Services.Rooms;
using Microsoft.Extensions.Time.Testing;

namespace Dicewood.Server.Tests.Rooms;

/// <summary>The real server on a loopback port. The server and its clients share one clock that only the test moves.</summary>
public sealed class ServerRig : RoomsRig
{
    private static readonly TimeSpan KeepAlive = TimeSpan.FromMilliseconds(100);
    // Well under any idle timeout the tests set, so a live client is always seen within one.
    private static readonly TimeSpan Step = TimeSpan.FromMilliseconds(500);
    private readonly FakeTimeProvider _clock;
    private readonly Random _random = new(7);

    private ServerRig(TestServer server, FakeTimeProvider clock)
    {
        Server = server;
        _clock = clock;
    }

    public TestServer Server { get; }

    public static async Task<ServerRig> StartServerAsync(IDictionary<string, string?>? settings = null)
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
        return new(await TestServer.StartAsync(settings: settings, clock: clock), clock);
    }

    protected override IRoomsClient NewClient() => new WebSocketRoomsClient(_clock, _random) { KeepAliveInterval = KeepAlive };

    protected override RoomsConnectSettings Settings(string userId, string appId, string version) =>
        new() { ServerUrl = Server.Address, AppId = appId, GameVersion = version, UserId = userId, Token = Server.Token(userId) };

    /// <summary>
    /// Moves the clock half a second at a time. After each step every serviced client that is in a room
    /// makes a round trip (a room property it then sees echoed), so the server has read what it sent before
    /// the next step: time never runs ahead of the server seeing a live client.
    /// </summary>
    public override async Task AdvanceClock(TimeSpan by, IRoomsClient? except = null)
    {
        for (int step = 1; step * Step <= by; step++)
        {
            _clock.Advance(Step);
            var live = Clients.Where(c => c.Client != except && c.Client.InRoom).ToArray();
            WireValue mark = step;
            foreach (var (client, _) in live) client.SetRoomProperties(new Dictionary<string, WireValue> { ["clock-" + client.UserId] = mark });
            await Until(() => live.All(c => !c.Client.InRoom
                || (c.Client.CurrentRoom!.CustomProperties.TryGetValue("clock-" + c.Client.UserId, out var seen) && seen.Equals(mark))), except);
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        await Server.DisposeAsync();
    }
}
