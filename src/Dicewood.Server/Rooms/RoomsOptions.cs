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

    /// <summary>A connection that sends nothing (not even a keep-alive) for this long is dropped.</summary>
    public double IdleTimeoutSeconds { get; set; } = 10;

    /// <summary>Time a new connection has to introduce itself.</summary>
    public double HandshakeTimeoutSeconds { get; set; } = 10;

    /// <summary>Frames waiting for one slow client; when full the client is disconnected as too slow.</summary>
    public int OutgoingQueueLimit { get; set; } = 512;

    /// <summary>Sustained frames per second a client may send, and the burst above it.</summary>
    public double MessagesPerSecond { get; set; } = 40;
    public double MessageBurst { get; set; } = 80;
}
