using Dicewood.Services.Chat;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Online;

/// <summary>What the friends screen is told by the backend manager (the screen itself belongs to the friends part).</summary>
public interface IKeystoneFriendsScreen
{
    void addKeystoneFriends(IReadOnlyList<string> ids, IReadOnlyList<string> names, IReadOnlyList<string> third);
    void updateName(int index, string name);
    void UpdateStatus(string user, int status);
    void Show();
}

public sealed partial class KeystoneManager
{
    /// <summary>Seconds before the chat connection is tried again after a try that never got connected.</summary>
    public const float ChatRetryMaxSeconds = 30f;

    /// <summary>The friends whose online status is watched (player ids).</summary>
    public List<string> watchedFriendIds = [];

    /// <summary>Online status of friends, as (user id, status code text), in the order first heard of.</summary>
    public List<(string User, string Status)> friendsStatus = [];

    /// <summary>A private chat message arrived: (sender, message). The invitations part handles it.</summary>
    public event Action<string, string>? PrivateMessageReceived;

    private bool _chatWasConnected;
    private int _chatRetries;

    /// <summary>Connects the chat service with the rooms token; it reconnects by itself when dropped.</summary>
    public void ConnectToChat()
    {
        var chat = services.NewChatClient();
        chatClient = chat;
        _chatWasConnected = false;
        chat.Connected += OnChatConnected;
        chat.Subscribed += OnChatSubscribed;
        chat.Disconnected += OnChatDisconnected;
        chat.StatusUpdate += OnChatStatusUpdate;
        chat.PrivateMessage += OnChatPrivateMessage;
        chat.Connect(new ChatConnectSettings
        {
            ServerUrl = services.ServerUrl,
            AppId = StaticStrings.TidewireChatID,
            AppVersion = GameVersion,
            UserId = KeystoneId,
            Token = authToken,
        });
    }

    private void DetachChat(IChatClient chat)
    {
        chat.Connected -= OnChatConnected;
        chat.Subscribed -= OnChatSubscribed;
        chat.Disconnected -= OnChatDisconnected;
        chat.StatusUpdate -= OnChatStatusUpdate;
        chat.PrivateMessage -= OnChatPrivateMessage;
    }

    private void OnChatConnected()
    {
        _chatWasConnected = true;
        _chatRetries = 0;
        Log("Tidewire Chat connected!!!");
        chatClient?.Subscribe([InvitationsChannel]);
        if (watchedFriendIds.Count > 0) chatClient?.AddFriends(watchedFriendIds);
    }

    private void OnChatSubscribed(IReadOnlyList<string> channels)
    {
        Log("Subscribed to CHAT - set online status!");
        chatClient?.SetOnlineStatus(ChatUserStatus.Online);
    }

    /// <summary>
    /// A dropped chat connection is made again with a new client: at once after a working connection, with a
    /// growing pause after tries that never got in, so a refusing service is not asked every frame.
    /// </summary>
    private void OnChatDisconnected(DisconnectCause cause, string reason)
    {
        Log("Chat disconnected - Reconnect");
        if (chatClient is { } old)
        {
            DetachChat(old);
            services.Release(old);
            chatClient = null;
        }
        if (_chatWasConnected)
        {
            ConnectToChat();
            return;
        }
        _chatRetries++;
        var pause = Math.Min(ChatRetryMaxSeconds, MathF.Pow(2, _chatRetries - 1));
        Log("Chat connection failed (" + cause + " " + reason + "), trying again in " + pause + " s");
        device.Timers.Arm(this, "ReconnectChat", pause, ConnectToChat);
    }

    private void OnChatStatusUpdate(string user, int status, string? message)
    {
        Log("STATUS UPDATE CHAT!");
        Log("Status change for: " + user + " to: " + status);
        var text = status.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var index = friendsStatus.FindIndex(f => f.User == user);
        if (index >= 0) friendsStatus[index] = (user, text);
        else friendsStatus.Add((user, text));
        device.Find<IKeystoneFriendsScreen>()?.UpdateStatus(user, status);
    }

    private void OnChatPrivateMessage(string sender, string message, string channel) => PrivateMessageReceived?.Invoke(sender, message);

    /// <summary>Loads the backend friends list into the friends screen (the social part's work).</summary>
    public void GetKeystoneFriends() => Social.FacebookManager.For(device, this).GetKeystoneFriends();

    /// <summary>Watches the online status of these friends (player ids) instead of the ones watched before.</summary>
    public void WatchFriends(List<string> ids)
    {
        if (watchedFriendIds.Count > 0) chatClient?.RemoveFriends(watchedFriendIds);
        watchedFriendIds = ids;
        if (ids.Count > 0) chatClient?.AddFriends(ids);
    }
}
