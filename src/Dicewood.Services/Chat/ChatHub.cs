/*
 * Presence, private messages and channel membership for chat, kept in memory and split by app id
 * and version, so users of different versions never meet. Connect finds or creates the shared
 * ChatApp and returns a ChatHubMember, which the caller passes to Handle for each message and to
 * Disconnect at the end. The ChatApp object is also the lock for its dictionaries and its members'
 * mutable state. Answers and notices leave through IChatSession.Deliver while that lock is held.
 */
namespace Dicewood.Services.Chat;

public interface IChatSession
{
    /// <summary>Called under the hub's lock: must not block.</summary>
    void Deliver(ChatServerMessage message);
}

public interface IChatMember
{
    string UserId { get; }
}

/// <summary>What a chat connection asks of the chat service: the one process's <see cref="ChatHub"/>, or a
/// cluster's shared presence and messages.</summary>
public interface IChatService
{
    IChatMember Connect(IChatSession session, string appId, string appVersion, string userId);

    void Handle(IChatMember member, ChatClientMessage message);

    void Disconnect(IChatMember member);
}

/// <summary>
/// The chat service's rules, shared by the network server and <see cref="LoopbackChat"/>: channels, private
/// messages stamped with the authenticated sender, own status and the status of watched friends.
/// </summary>
public sealed class ChatHub : IChatService
{
    public const int MaxFriends = 1000;
    public const int MaxChannels = 100;

    private readonly Dictionary<string, ChatApp> _apps = new(StringComparer.Ordinal);

    IChatMember IChatService.Connect(IChatSession session, string appId, string appVersion, string userId) =>
        Connect(session, appId, appVersion, userId);

    /// <summary>
    /// The member must come from this hub's Connect; another IChatMember implementation fails the
    /// cast.
    /// </summary>
    void IChatService.Handle(IChatMember member, ChatClientMessage message) => Handle((ChatHubMember)member, message);

    void IChatService.Disconnect(IChatMember member) => Disconnect((ChatHubMember)member);

    public ChatHubMember Connect(IChatSession session, string appId, string appVersion, string userId)
    {
        ChatApp app;
        // This lock covers only the lookup. Entries are never removed, so the app stays valid
        // after the lock is released.
        lock (_apps)
        {
            // The separator keeps id "a" with version "b1" apart from id "ab" with version "1".
            var key = appId + "\n" + appVersion;
            if (!_apps.TryGetValue(key, out app!)) _apps[key] = app = new ChatApp();
        }
        var member = new ChatHubMember(session, app, userId);
        lock (app)
        {
            // One user may hold several connections at once, so each id maps to a list.
            if (!app.Online.TryGetValue(userId, out var sessions)) app.Online[userId] = sessions = [];
            sessions.Add(member);
            // Delivered before Connect returns and under the lock, so the welcome precedes any
            // other message to this session.
            session.Deliver(new ChatWelcome(userId));
        }
        return member;
    }

    public void Disconnect(ChatHubMember member)
    {
        var app = member.App;
        lock (app)
        {
            // Makes a second call harmless: the Online lookup below would throw once the user's
            // entry is gone.
            if (!member.Connected) return;
            member.Connected = false;
            foreach (var friend in member.Friends) Unwatch(app, member, friend);
            member.Friends.Clear();
            var sessions = app.Online[member.UserId];
            sessions.Remove(member);
            // The user goes offline only with the last connection; until then the status stays.
            if (sessions.Count > 0) return;
            app.Online.Remove(member.UserId);
            // Watchers hear nothing if the user never set a status or had already set Offline,
            // since they already see that user as offline.
            if (app.Status.Remove(member.UserId, out var last) && last.Status != ChatUserStatus.Offline)
                Notify(app, member.UserId, new ChatStatusUpdate(member.UserId, ChatUserStatus.Offline, null));
        }
    }

    public void Handle(ChatHubMember member, ChatClientMessage message)
    {
        var app = member.App;
        lock (app)
        {
            // A late message from a closed connection is dropped; otherwise it could put the
            // member back into Watchers with nothing left to remove it.
            if (!member.Connected) return;
            switch (message)
            {
                case ChatListRequest { Kind: ChatOp.Subscribe or ChatOp.Unsubscribe } m:
                    member.Session.Deliver(ChangeChannels(member.Channels, m));
                    break;
                case ChatListRequest { Kind: ChatOp.AddFriends } m:
                    foreach (var friend in m.Names)
                    {
                        // A name already watched is skipped too, so repeating it brings no second
                        // status update.
                        if (member.Friends.Count >= MaxFriends || !member.Friends.Add(friend)) continue;
                        if (!app.Watchers.TryGetValue(friend, out var watchers)) app.Watchers[friend] = watchers = [];
                        watchers.Add(member);
                        var status = app.Status.TryGetValue(friend, out var s) ? s : (ChatUserStatus.Offline, null);
                        member.Session.Deliver(new ChatStatusUpdate(friend, status.Status, status.Message));
                    }
                    break;
                case ChatListRequest { Kind: ChatOp.RemoveFriends } m:
                    foreach (var friend in m.Names)
                    {
                        if (member.Friends.Remove(friend)) Unwatch(app, member, friend);
                    }
                    break;
                case ChatSendPrivate m:
                    // The sender is who the token says, whatever the client claims.
                    var delivered = new ChatPrivateMessage(member.UserId, m.Target, m.Text);
                    // Nothing is stored for an absent target; the sender still gets the copy
                    // below.
                    if (app.Online.TryGetValue(m.Target, out var targets))
                    {
                        foreach (var target in targets) target.Session.Deliver(delivered);
                    }
                    // When users write to themselves, the loop above has already reached this
                    // connection, so a second copy is avoided.
                    if (m.Target != member.UserId) member.Session.Deliver(delivered);
                    break;
                case ChatSetStatus m:
                    var previous = app.Status.TryGetValue(member.UserId, out var p) ? p : (ChatUserStatus.Offline, null);
                    app.Status[member.UserId] = (m.Status, m.Message);
                    // Status belongs to the user, not the connection, and an unchanged status and
                    // text is not announced again.
                    if (previous != (m.Status, m.Message)) Notify(app, member.UserId, new ChatStatusUpdate(member.UserId, m.Status, m.Message));
                    break;
            }
        }
    }

    /// <summary>Subscribes or unsubscribes a connection's channels (at most <see cref="MaxChannels"/>); the answer
    /// names the channels of the request the connection now holds, or has left.</summary>
    public static ChatChannels ChangeChannels(HashSet<string> channels, ChatListRequest request)
    {
        if (request.Kind == ChatOp.Unsubscribe)
        {
            foreach (var channel in request.Names) channels.Remove(channel);
            return new ChatChannels(ChatOp.Unsubscribed, request.Names);
        }
        foreach (var channel in request.Names)
        {
            // With 99 channels held and two new names asked for, the first is added and the second
            // is left out of the answer.
            if (channels.Count < MaxChannels) channels.Add(channel);
        }
        return new ChatChannels(ChatOp.Subscribed, request.Names.Where(channels.Contains).ToArray());
    }

    private static void Unwatch(ChatApp app, ChatHubMember member, string friend)
    {
        if (!app.Watchers.TryGetValue(friend, out var watchers)) return;
        watchers.Remove(member);
        // Dropping empty sets keeps Watchers from growing with names nobody watches.
        if (watchers.Count == 0) app.Watchers.Remove(friend);
    }

    private static void Notify(ChatApp app, string user, ChatStatusUpdate update)
    {
        if (!app.Watchers.TryGetValue(user, out var watchers)) return;
        // Deliver must not call back into the hub: the lock is reentrant, so a change to this set
        // would break the enumeration.
        foreach (var watcher in watchers) watcher.Session.Deliver(update);
    }

    internal sealed class ChatApp
    {
        /// <summary>
        /// A listed user has at least one connection; Disconnect removes the entry with the last
        /// one.
        /// </summary>
        public readonly Dictionary<string, List<ChatHubMember>> Online = new(StringComparer.Ordinal);
        public readonly Dictionary<string, (int Status, string? Message)> Status = new(StringComparer.Ordinal);
        public readonly Dictionary<string, HashSet<ChatHubMember>> Watchers = new(StringComparer.Ordinal);
    }
}

public sealed class ChatHubMember : IChatMember
{
    internal ChatHubMember(IChatSession session, ChatHub.ChatApp app, string userId)
    {
        Session = session;
        App = app;
        UserId = userId;
    }

    public IChatSession Session { get; }
    public string UserId { get; }
    internal ChatHub.ChatApp App { get; }
    /// <summary>
    /// Turns false once, under the app's lock, and never back; a reconnect makes a new member.
    /// </summary>
    internal bool Connected = true;
    internal readonly HashSet<string> Channels = new(StringComparer.Ordinal);
    internal readonly HashSet<string> Friends = new(StringComparer.Ordinal);
}
