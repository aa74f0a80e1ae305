using Dicewood.Services.Rooms;

namespace Dicewood.Server.Tests.Rooms;

/// <summary>One way of reaching the rooms service: the in-process hub or the real server on a loopback port.
/// The behaviour tests run against both, so the two stay the same.</summary>
public abstract class RoomsRig : IAsyncDisposable
{
    public const string AppId = "dicewood-rooms";
    public const string Version = "1.4";

    private readonly List<(IRoomsClient Client, NoticeLog Log)> _clients = [];

    public IReadOnlyList<(IRoomsClient Client, NoticeLog Log)> Clients => _clients;

    public static async Task<RoomsRig> StartAsync(string kind, IDictionary<string, string?>? serverSettings = null) => kind switch
    {
        "loopback" => new LoopbackRig(),
        "server" => await ServerRig.StartServerAsync(serverSettings),
        _ => throw new ArgumentException(kind),
    };

    protected abstract IRoomsClient NewClient();

    protected abstract RoomsConnectSettings Settings(string userId, string appId, string version);

    /// <summary>
    /// Moves the clock that drives the service and its clients (the engine clock of the in-process hub, the
    /// server's and the clients' clock), servicing every client but <paramref name="except"/> on the way.
    /// </summary>
    public abstract Task AdvanceClock(TimeSpan by, IRoomsClient? except = null);

    /// <summary>A client connected and at the master, with a log of its notices.</summary>
    public async Task<(IRoomsClient Client, NoticeLog Log)> ConnectAsync(string userId, string appId = AppId, string version = Version, float backgroundTimeout = 60)
    {
        var client = NewClient();
        client.BackgroundTimeout = backgroundTimeout;
        var log = new NoticeLog(client);
        _clients.Add((client, log));
        Assert.True(client.Connect(Settings(userId, appId, version)));
        await Until(() => log.Has("master") || log.Last("disconnected") is not null);
        Assert.True(log.Has("master"), string.Join(" ", log.Lines));
        return (client, log);
    }

    /// <summary>Services every client (but <paramref name="except"/>) until the condition holds.</summary>
    public Task Until(Func<bool> condition, IRoomsClient? except = null) => Servicing.Until(condition, () =>
    {
        foreach (var (client, _) in _clients.ToArray())
        {
            if (client != except) client.Service();
        }
    });

    /// <summary>Services everyone until a marker event raised by the first client has reached the second,
    /// so everything sent before it has been delivered too.</summary>
    public async Task Settle(IRoomsClient from, NoticeLog to)
    {
        var before = to.Events.Count(e => e.Code == 250);
        Assert.True(from.RaiseEvent(250, WireValue.None));
        await Until(() => to.Events.Count(e => e.Code == 250) > before);
    }

    public async Task<(IRoomsClient Client, NoticeLog Log)> CreateAsync(string userId, string? room, RoomOptions options)
    {
        var player = await ConnectAsync(userId);
        Assert.True(player.Client.CreateRoom(room, options));
        await Until(() => player.Client.InRoom || player.Log.Last("create-failed") is not null);
        Assert.True(player.Client.InRoom, string.Join(" ", player.Log.Lines));
        return player;
    }

    public async Task JoinAsync((IRoomsClient Client, NoticeLog Log) player, string room)
    {
        Assert.True(player.Client.JoinRoom(room));
        await Until(() => player.Client.InRoom);
    }

    public virtual async ValueTask DisposeAsync()
    {
        foreach (var (client, _) in _clients) client.Disconnect();
        await Task.CompletedTask;
        GC.SuppressFinalize(this);
    }

    private sealed class LoopbackRig : RoomsRig
    {
        private double _now;
        private readonly LoopbackRooms _rooms;

        public LoopbackRig() => _rooms = new LoopbackRooms(() => _now);

        public override Task AdvanceClock(TimeSpan by, IRoomsClient? except = null)
        {
            _now += by.TotalSeconds;
            return Task.CompletedTask;
        }

        protected override IRoomsClient NewClient() => _rooms.CreateClient();

        protected override RoomsConnectSettings Settings(string userId, string appId, string version) =>
            new() { AppId = appId, GameVersion = version, UserId = userId };
    }
}
