/*
 * Runs a chat connection as a state machine: Disconnected, Connecting, Connected, Disconnecting. A
 * derived class supplies the transport and reports back through Receive and TransportClosed,
 * passing the connection number it got in OpenTransport. Both post their work to the queue, and
 * Service runs it, which is where incoming messages change state and raise events. Requests go out
 * directly through Transmit, and their outcome arrives later as a notice.
 */
using Dicewood.Services.Rooms;

namespace Dicewood.Services.Chat;

/// <summary>The client side of the chat protocol, shared by the network and in-process clients. Messages
/// from the transport are queued and raised as notices during <see cref="Service"/>.</summary>
public abstract class ChatClientBase : IChatClient
{
    /// <summary>
    /// A queue passed in may be shared; Service then also runs what others posted to it.
    /// </summary>
    private readonly CallbackQueue _queue;
    /// <summary>
    /// The server's stated reason for ending the connection, held until the transport closes and
    /// then reported in place of the transport's own.
    /// </summary>
    private ChatBye? _bye;
    /// <summary>
    /// Goes up with each attempt to open, so queued work from an earlier connection can be
    /// recognised and dropped.
    /// </summary>
    private int _connection;

    protected ChatClientBase(CallbackQueue? queue = null) => _queue = queue ?? new CallbackQueue();

    public ChatClientState State { get; private set; } = ChatClientState.Disconnected;

    public bool IsConnected => State == ChatClientState.Connected;

    public string? UserId { get; private set; }

    public event Action? Connected;
    public event Action<DisconnectCause, string>? Disconnected;
    public event Action<IReadOnlyList<string>>? Subscribed;
    public event Action<IReadOnlyList<string>>? Unsubscribed;
    public event Action<string, string, string>? PrivateMessage;
    public event Action<string, int, string?>? StatusUpdate;

    public bool Connect(ChatConnectSettings settings)
    {
        if (State != ChatClientState.Disconnected) return false;
        _bye = null;
        State = ChatClientState.Connecting;
        // A failed open returns false and raises no Disconnected event, so the caller must act on
        // the result.
        if (OpenTransport(settings, ++_connection)) return true;
        State = ChatClientState.Disconnected;
        return false;
    }

    public void Disconnect()
    {
        if (State is ChatClientState.Disconnected or ChatClientState.Disconnecting) return;
        // The state stays Disconnecting until the derived class calls TransportClosed and Service
        // runs that; until then Connect returns false.
        State = ChatClientState.Disconnecting;
        CloseTransport();
    }

    /// <summary>
    /// True means the transport took the request, not that the server has acted on it; the
    /// Subscribed event tells which channels were granted.
    /// </summary>
    public bool Subscribe(IReadOnlyList<string> channels) => IsConnected && Transmit(new ChatListRequest(ChatOp.Subscribe, channels));

    public bool Unsubscribe(IReadOnlyList<string> channels) => IsConnected && Transmit(new ChatListRequest(ChatOp.Unsubscribe, channels));

    public bool SendPrivateMessage(string targetUserId, string message) =>
        IsConnected && !string.IsNullOrEmpty(targetUserId) && Transmit(new ChatSendPrivate(targetUserId, message));

    public bool SetOnlineStatus(int status, string? message = null) => IsConnected && Transmit(new ChatSetStatus(status, message));

    public bool AddFriends(IReadOnlyList<string> userIds) => IsConnected && Transmit(new ChatListRequest(ChatOp.AddFriends, userIds));

    public bool RemoveFriends(IReadOnlyList<string> userIds) => IsConnected && Transmit(new ChatListRequest(ChatOp.RemoveFriends, userIds));

    public void Service() => _queue.Service();

    protected abstract bool OpenTransport(ChatConnectSettings settings, int connection);

    /// <summary>False when the message cannot be sent (too large, not connected).</summary>
    protected abstract bool Transmit(ChatClientMessage message);

    protected abstract void CloseTransport();

    protected void Receive(int connection, ChatServerMessage message) => _queue.Post(() =>
    {
        // Checked when the work runs, not when it is posted, since the client may have closed or
        // reconnected in between.
        if (connection == _connection && State != ChatClientState.Disconnected) Apply(message);
    });

    protected void TransportClosed(int connection, DisconnectCause cause, string reason) => _queue.Post(() =>
    {
        if (connection != _connection || State == ChatClientState.Disconnected) return;
        // The client's own disconnect outranks a goodbye from the server, which outranks the cause
        // the transport gave.
        if (State == ChatClientState.Disconnecting) (cause, reason) = (DisconnectCause.DisconnectByClient, "disconnected by the client");
        else if (_bye is not null) (cause, reason) = (_bye.Cause, _bye.Reason);
        // Set before the event is raised, so a handler may call Connect straight away.
        State = ChatClientState.Disconnected;
        UserId = null;
        Disconnected?.Invoke(cause, reason);
    });

    private void Apply(ChatServerMessage message)
    {
        switch (message)
        {
            case ChatWelcome m:
                UserId = m.UserId;
                // A welcome that arrives while Disconnecting must not bring the state back to
                // Connected.
                if (State == ChatClientState.Connecting) State = ChatClientState.Connected;
                Connected?.Invoke();
                break;
            case ChatBye m:
                _bye = m;
                break;
            case ChatChannels { Kind: ChatOp.Subscribed } m:
                Subscribed?.Invoke(m.Channels);
                break;
            case ChatChannels m:
                Unsubscribed?.Invoke(m.Channels);
                break;
            case ChatPrivateMessage m:
                // The third argument names the conversation by direction: from ann to bob it is
                // "ann:bob", both for bob and in ann's echo, and a reply gives "bob:ann".
                PrivateMessage?.Invoke(m.Sender, m.Text, m.Sender + ":" + m.Target);
                break;
            case ChatStatusUpdate m:
                StatusUpdate?.Invoke(m.User, m.Status, m.Message);
                break;
        }
    }
}
