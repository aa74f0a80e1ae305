namespace Dicewood.Server.Rooms;

/// <summary>Settings of the rooms and chat service (section "Rooms").</summary>
public sealed class RoomsOptions
{
    public const string Section = "Rooms";

    /// <summary>The audience a rooms token must name.</summary>
    public string AppId { get; set; } = "dicewood-rooms";

    /// <summary>PEM of the token signer's public key, for a node that does not run the backend.</summary>
    public string? TokenPublicKeyPem { get; set; }

    /// <summary>A file holding that PEM (used when the text setting is empty).</summary>
    public string? TokenPublicKeyFile { get; set; }

    public double TokenClockSkewSeconds { get; set; } = 30;

    /// <summary>How long a player whose connection ends during a match keeps its seat (the master plays it
    /// meanwhile) and may take it again; 0 lets the player leave at once.</summary>
    public double RejoinGraceSeconds { get; set; } = 60;

    /// <summary>Take rooms and chat WebSockets off new connections before the web server reads them as HTTP (a
    /// connection then holds less memory); false leaves every upgrade to the web server.</summary>
    public bool DirectUpgrade { get; set; } = true;

    /// <summary>A connection that sends nothing (not even a keep-alive) for this long is dropped.</summary>
    public double IdleTimeoutSeconds { get; set; } = 10;

    /// <summary>Time a new connection has to introduce itself.</summary>
    public double HandshakeTimeoutSeconds { get; set; } = 10;

    /// <summary>Frames waiting for one slow client; when full the client is disconnected as too slow.</summary>
    public int OutgoingQueueLimit { get; set; } = 512;

    /// <summary>Sustained frames per second a client may send, and the burst above it.</summary>
    public double MessagesPerSecond { get; set; } = 40;
    public double MessageBurst { get; set; } = 80;

    /// <summary>Connections one player may hold to each service at once.</summary>
    public int MaxConnectionsPerPlayer { get; set; } = 4;

    /// <summary>Joins by name that find no room, counted per player within the window: from the first mark
    /// on, each further join by name waits the delay; at the second the connection is closed.</summary>
    public int MissedJoinsBeforeSlowdown { get; set; } = 5;
    public int MissedJoinsBeforeClose { get; set; } = 20;
    public double MissedJoinWindowSeconds { get; set; } = 60;
    public double SlowedJoinDelaySeconds { get; set; } = 1;

    /// <summary>The same marks for all players of one remote address together, within the same window: a fresh
    /// account does not start the count again. Higher than a player's, as players may share an address.</summary>
    public int MissedJoinsPerAddressBeforeSlowdown { get; set; } = 20;
    public int MissedJoinsPerAddressBeforeClose { get; set; } = 60;

    /// <summary>Private chat messages one player may send per minute, and may receive from everyone together;
    /// a message over either rate is dropped (its sender gets no copy).</summary>
    public int PrivateMessagesPerMinute { get; set; } = 30;
    public int PrivateMessagesPerTargetPerMinute { get; set; } = 60;
}
