namespace Dicewood.Services.Rooms;

/// <summary>What a client asks for when it creates a room.</summary>
public sealed record RoomOptions
{
    /// <summary>0 means no limit.</summary>
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; } = true;
    public bool IsVisible { get; init; } = true;
    public IReadOnlyDictionary<string, WireValue> CustomProperties { get; init; } = new Dictionary<string, WireValue>();
    /// <summary>Keys copied into the lobby's room list. A listed key without a value is simply absent there.</summary>
    public IReadOnlyList<string> LobbyListedKeys { get; init; } = [];
}

/// <summary>One entry of the lobby's room list: a visible, open room and its lobby-listed properties.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, IReadOnlyDictionary<string, WireValue> Properties);

/// <summary>A player of the current room. The nickname and user id are the authenticated player id.</summary>
public sealed record RoomPlayer(int ActorNumber, string NickName, string UserId)
{
    public bool IsLocal { get; init; }
}

/// <summary>A room event as the receivers see it.</summary>
public readonly record struct RoomEvent(byte Code, WireValue Content, int Sender);

/// <summary>The current room as this client knows it.</summary>
public interface IRoomView
{
    string Name { get; }
    int PlayerCount { get; }
    int MaxPlayers { get; }
    bool IsOpen { get; }
    bool IsVisible { get; }
    int MasterClientId { get; }
    IReadOnlyDictionary<string, WireValue> CustomProperties { get; }
    IReadOnlyList<string> LobbyListedKeys { get; }
    /// <summary>Players ordered by actor number.</summary>
    IReadOnlyList<RoomPlayer> Players { get; }
}

public enum RoomsClientState
{
    Disconnected,
    Connecting,
    /// <summary>Authenticated, outside any room or lobby.</summary>
    ConnectedToMaster,
    InLobby,
    Joining,
    InRoom,
    Leaving,
    Disconnecting,
}

/// <summary>Why a connection ended; the notice also carries a readable reason.</summary>
public enum DisconnectCause
{
    None = 0,
    DisconnectByClient,
    ServerShutdown,
    ConnectFailed,
    AuthenticationRefused,
    ProtocolMismatch,
    /// <summary>The client stopped servicing its connection longer than its timeout allows.</summary>
    Timeout,
    /// <summary>The client did not drain its outgoing queue fast enough.</summary>
    TooSlow,
    /// <summary>The client sent more than its message rate allows.</summary>
    RateLimited,
    /// <summary>A malformed or oversized frame, or an operation out of place.</summary>
    ProtocolError,
    /// <summary>The transport broke (connection reset, server gone).</summary>
    ConnectionLost,
    /// <summary>The player's session ended (a sign-out or a password reset): sign in again.</summary>
    SessionEnded,
}

/// <summary>Failure codes of create and join operations.</summary>
public static class RoomErrorCode
{
    public const short NameTaken = 32766;
    public const short RoomFull = 32765;
    public const short RoomClosed = 32764;
    public const short NoMatchFound = 32760;
    public const short RoomNotFound = 32758;
    public const short InvalidOperation = -2;
    public const short InvalidName = -3;
    /// <summary>The room's properties would pass the key or byte limit.</summary>
    public const short PropertyLimit = -4;
}

/// <summary>Where and as whom a client connects. The server address is unused by the in-process hub.</summary>
public sealed record RoomsConnectSettings
{
    public string ServerUrl { get; init; } = "";
    public required string AppId { get; init; }
    public required string GameVersion { get; init; }
    public required string UserId { get; init; }
    public string Token { get; init; } = "";
}
