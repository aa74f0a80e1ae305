namespace Dicewood.Services.Rooms;

/// <summary>
/// The rooms service inside one process: several clients (devices) meet through one <see cref="RoomsHub"/>,
/// with the same rules as the network service. Every message goes through the wire encoding, so size limits
/// and value round trips match too. Used by tests and the offline table.
/// </summary>
public sealed class LoopbackRooms
{
    private readonly Func<double>? _clock;
    private readonly Func<RoomsConnectSettings, string?>? _authenticate;
    private readonly List<LoopbackRoomsClient> _clients = [];
    private int _roomCounter;

    /// <param name="clock">Seconds of the engine clock; with it, a client that stops calling Service longer
    /// than its background timeout is dropped. Without it nobody times out.</param>
    /// <param name="authenticate">Returns a refusal reason for a connection it does not accept, or null.</param>
    public LoopbackRooms(Func<double>? clock = null, Func<RoomsConnectSettings, string?>? authenticate = null)
    {
        _clock = clock;
        _authenticate = authenticate;
        Hub = new RoomsHub(() => "room-" + Interlocked.Increment(ref _roomCounter));
    }

    public RoomsHub Hub { get; }

    public LoopbackRoomsClient CreateClient(CallbackQueue? queue = null)
    {
        var client = new LoopbackRoomsClient(this, queue);
        lock (_clients) _clients.Add(client);
        return client;
    }

    /// <summary>Drops every client whose game stopped servicing it for longer than its background timeout.</summary>
    public void CheckTimeouts()
    {
        if (_clock is null) return;
        var now = _clock();
        LoopbackRoomsClient[] clients;
        lock (_clients) clients = _clients.ToArray();
        foreach (var client in clients)
        {
            if (client.IsLinked && now - client.LastServiced > client.BackgroundTimeout)
                client.Drop(DisconnectCause.Timeout, "no keep-alive within the timeout");
        }
    }

    /// <summary>Ends every connection as a stopping server would.</summary>
    public void Shutdown()
    {
        LoopbackRoomsClient[] clients;
        lock (_clients) clients = _clients.ToArray();
        foreach (var client in clients) client.Drop(DisconnectCause.ServerShutdown, "the service is shutting down");
    }

    internal double Now => _clock?.Invoke() ?? 0;

    internal string? Authenticate(RoomsConnectSettings settings) => _authenticate?.Invoke(settings);
}

/// <summary>A rooms client linked straight to a <see cref="LoopbackRooms"/> hub.</summary>
public sealed class LoopbackRoomsClient : RoomsClientBase, IRoomsSession
{
    private readonly LoopbackRooms _owner;
    private readonly object _sync = new();
    private RoomsHubMember? _member;
    private int _connection;

    internal LoopbackRoomsClient(LoopbackRooms owner, CallbackQueue? queue) : base(queue) => _owner = owner;

    internal double LastServiced { get; private set; }

    internal bool IsLinked
    {
        get { lock (_sync) return _member is not null; }
    }

    protected override bool OpenTransport(RoomsConnectSettings settings, int connection)
    {
        LastServiced = _owner.Now;
        _connection = connection;
        if (_owner.Authenticate(settings) is { } refusal)
        {
            TransportClosed(connection, DisconnectCause.AuthenticationRefused, refusal);
            return true;
        }
        lock (_sync) _member = _owner.Hub.Connect(this, settings.AppId, settings.GameVersion, settings.UserId);
        return true;
    }

    protected override bool Transmit(RoomsClientMessage message)
    {
        RoomsHubMember? member;
        lock (_sync) member = _member;
        if (member is null) return false;
        var frame = RoomsCodec.Encode(message);
        if (frame.Length > RoomsCodec.MaxFrameBytes) return false;
        _owner.Hub.Handle(member, RoomsCodec.DecodeClient(frame));
        return true;
    }

    protected override void CloseTransport()
    {
        Unlink();
        TransportClosed(_connection, DisconnectCause.DisconnectByClient, "disconnected by the client");
    }

    protected override void OnServiced()
    {
        LastServiced = _owner.Now;
        _owner.CheckTimeouts();
    }

    internal void Drop(DisconnectCause cause, string reason)
    {
        if (!Unlink()) return;
        Receive(_connection, new ByeMessage(cause, reason));
        TransportClosed(_connection, cause, reason);
    }

    private bool Unlink()
    {
        RoomsHubMember? member;
        lock (_sync)
        {
            member = _member;
            _member = null;
        }
        if (member is null) return false;
        _owner.Hub.Disconnect(member);
        return true;
    }

    void IRoomsSession.Deliver(RoomsServerMessage message) =>
        Receive(_connection, RoomsCodec.DecodeServer(RoomsCodec.Encode(message)));
}
