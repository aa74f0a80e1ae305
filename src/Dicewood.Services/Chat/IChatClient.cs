using Dicewood.Services.Rooms;

namespace Dicewood.Services.Chat;

public static class ChatUserStatus
{
    public const int Offline = 0;
    public const int Online = 2;
}

public enum ChatClientState { Disconnected, Connecting, Connected, Disconnecting }

public sealed record ChatConnectSettings
{
    public string ServerUrl { get; init; } = "";
    public required string AppId { get; init; }
    public required string AppVersion { get; init; }
    public required string UserId { get; init; }
    public string Token { get; init; } = "";
}

/// <summary>
/// The chat service: channels, private messages and online status. Notices are raised during
/// <see cref="Service"/> on the caller's thread.
/// </summary>
public interface IChatClient
{
    ChatClientState State { get; }
    bool IsConnected { get; }
    string? UserId { get; }

    bool Connect(ChatConnectSettings settings);
    void Disconnect();
    bool Subscribe(IReadOnlyList<string> channels);
    bool Unsubscribe(IReadOnlyList<string> channels);
    /// <summary>The service stamps the sender with the authenticated id. The sender gets a copy too.</summary>
    bool SendPrivateMessage(string targetUserId, string message);
    /// <summary>Own status: <see cref="ChatUserStatus.Online"/> or <see cref="ChatUserStatus.Offline"/>.</summary>
    bool SetOnlineStatus(int status, string? message = null);
    /// <summary>Watches these users: their current status arrives at once, then every change.</summary>
    bool AddFriends(IReadOnlyList<string> userIds);
    bool RemoveFriends(IReadOnlyList<string> userIds);
    void Service();

    event Action? Connected;
    event Action<DisconnectCause, string>? Disconnected;
    event Action<IReadOnlyList<string>>? Subscribed;
    event Action<IReadOnlyList<string>>? Unsubscribed;
    /// <summary>(sender, message, channel) where channel names the conversation "sender:target".</summary>
    event Action<string, string, string>? PrivateMessage;
    /// <summary>(user, status, status message or null).</summary>
    event Action<string, int, string?>? StatusUpdate;
}
