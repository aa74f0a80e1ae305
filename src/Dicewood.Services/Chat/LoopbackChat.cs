/*
 * Runs chat in one process by linking clients directly to a shared ChatHub. A request goes from
 * Transmit through the codec to the hub, and the hub answers through Deliver, which passes the
 * message through the codec again into Receive. Being linked means holding a hub member, which
 * Unlink gives up when either side ends the connection.
 */
using Dicewood.Services.Rooms;

namespace Dicewood.Services.Chat;

/// <summary>The chat service inside one process, with the same rules and encoding as the network one.</summary>
public sealed class LoopbackChat
{
    private readonly List<LoopbackChatClient> _clients = [];

    public ChatHub Hub { get; } = new();

    public LoopbackChatClient CreateClient(CallbackQueue? queue = null)
    {
        var client = new LoopbackChatClient(Hub, queue);
        lock (_clients) _clients.Add(client);
        return client;
    }

    /// <summary>Ends every connection as a stopping server would.</summary>
    public void Shutdown()
    {
        LoopbackChatClient[] clients;
        // Copies the list so that Drop, which calls into the hub, runs without the list lock held.
        lock (_clients) clients = _clients.ToArray();
        foreach (var client in clients) client.Drop(DisconnectCause.ServerShutdown, "the service is shutting down");
    }
}

public sealed class LoopbackChatClient : ChatClientBase, IChatSession
{
    private readonly ChatHub _hub;
    private readonly object _sync = new();
    private ChatHubMember? _member;
    private int _connection;

    internal LoopbackChatClient(ChatHub hub, CallbackQueue? queue) : base(queue) => _hub = hub;

    protected override bool OpenTransport(ChatConnectSettings settings, int connection)
    {
        // Set before the hub learns of this session, because Deliver reads it and may be called
        // from then on.
        _connection = connection;
        lock (_sync) _member = _hub.Connect(this, settings.AppId, settings.AppVersion, settings.UserId);
        return true;
    }

    protected override bool Transmit(ChatClientMessage message)
    {
        ChatHubMember? member;
        lock (_sync) member = _member;
        if (member is null) return false;
        // Encoding and decoding in place of passing the object applies the network's size limit
        // and value round trip here too.
        var frame = ChatCodec.Encode(message);
        if (frame.Length > RoomsCodec.MaxFrameBytes) return false;
        _hub.Handle(member, ChatCodec.DecodeClient(frame));
        return true;
    }

    protected override void CloseTransport()
    {
        Unlink();
        TransportClosed(_connection, DisconnectCause.DisconnectByClient, "disconnected by the client");
    }

    internal void Drop(DisconnectCause cause, string reason)
    {
        // A client that is already unlinked gets no second goodbye or close notice.
        if (!Unlink()) return;
        Receive(_connection, new ChatBye(cause, reason));
        TransportClosed(_connection, cause, reason);
    }

    private bool Unlink()
    {
        ChatHubMember? member;
        // Taking and clearing the member in one locked step means that, of two racing callers, one
        // alone disconnects it from the hub.
        lock (_sync)
        {
            member = _member;
            _member = null;
        }
        if (member is null) return false;
        _hub.Disconnect(member);
        return true;
    }

    void IChatSession.Deliver(ChatServerMessage message) => Receive(_connection, ChatCodec.DecodeServer(ChatCodec.Encode(message)));
}
