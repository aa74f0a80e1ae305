using Dicewood.Server.Rooms;
using Dicewood.Services.Chat;
using Dicewood.Services.Rooms;

namespace Dicewood.Server.Cluster;

/// <summary>
/// The chat service of a cluster node: channels stay with the connection, while each user's presence,
/// status and private messages are a <see cref="IChatUserGrain"/> that every node reaches.
/// </summary>
public sealed partial class ClusterChat(ClusterNode node, ILogger<ClusterChat> logger) : IChatService
{
    public IChatMember Connect(IChatSession session, string appId, string appVersion, string userId)
    {
        var connection = session as IServiceConnection ?? throw new ArgumentException("A cluster's chat session must be a connection it can close.", nameof(session));
        var member = new ClusterChatMember(node.NextMember(), session, connection, ClusterKeys.App(appId, appVersion), userId, this);
        node.Add(member);
        session.Deliver(new ChatWelcome(userId));
        Then(member, () => User(member, userId).Connect(node.Address(member.Id)));
        return member;
    }

    public void Handle(IChatMember who, ChatClientMessage message)
    {
        var member = (ClusterChatMember)who;
        if (!member.Connected) return;
        switch (message)
        {
            case ChatListRequest { Kind: ChatOp.Subscribe or ChatOp.Unsubscribe } m:
                member.Session.Deliver(ChatHub.ChangeChannels(member.Channels, m));
                break;
            case ChatListRequest { Kind: ChatOp.AddFriends } m:
                Then(member, () => AddFriends(member, m.Names));
                break;
            case ChatListRequest { Kind: ChatOp.RemoveFriends } m:
                Then(member, () => Task.WhenAll(m.Names.Where(member.Friends.Remove).ToList().Select(f => User(member, f).Unwatch(node.Name, member.Id))));
                break;
            case ChatSendPrivate m:
                // The sender is who the token says, whatever the client claims.
                var delivered = new ChatPrivateMessage(member.UserId, m.Target, m.Text);
                Then(member, async () =>
                {
                    await User(member, m.Target).Send(ChatCodec.Encode(delivered));
                    if (m.Target != member.UserId) member.Session.Deliver(delivered);
                });
                break;
            case ChatSetStatus m:
                Then(member, () =>
                {
                    member.Status = new ChatStatus(m.Status, m.Message);
                    return User(member, member.UserId).SetStatus(m.Status, m.Message);
                });
                break;
        }
    }

    public void Disconnect(IChatMember who)
    {
        var member = (ClusterChatMember)who;
        if (!member.Connected) return;
        member.Connected = false;
        node.Remove(member);
        Then(member, () =>
        {
            var friends = member.Friends.ToList();
            member.Friends.Clear();
            return Task.WhenAll(friends.Select(f => User(member, f).Unwatch(node.Name, member.Id))
                .Append(User(member, member.UserId).Disconnect(node.Name, member.Id)));
        });
    }

    private async Task AddFriends(ClusterChatMember member, IReadOnlyList<string> names)
    {
        foreach (var friend in names)
        {
            if (member.Friends.Count >= ChatHub.MaxFriends || !member.Friends.Add(friend)) continue;
            var status = await User(member, friend).Watch(node.Address(member.Id));
            member.Session.Deliver(new ChatStatusUpdate(friend, status.Status, status.Message));
        }
    }

    /// <summary>
    /// After a node died: a user's grain that lived there starts again empty elsewhere, so each connection of this
    /// node registers again, sets its status again and watches its friends again (their status comes anew).
    /// </summary>
    internal void Register(ClusterChatMember member) => Then(member, async () =>
    {
        var user = User(member, member.UserId);
        await user.Connect(node.Address(member.Id));
        if (member.Status is { } own) await user.SetStatus(own.Status, own.Message);
        foreach (var friend in member.Friends.ToList())
        {
            var status = await User(member, friend).Watch(node.Address(member.Id));
            member.Session.Deliver(new ChatStatusUpdate(friend, status.Status, status.Message));
        }
    });

    private IChatUserGrain User(ClusterChatMember member, string userId) => node.Grains.GetGrain<IChatUserGrain>(ClusterKeys.Of(member.App, userId));

    private void Then(ClusterChatMember member, Func<Task> request) => member.Then(request, ex =>
    {
        RequestFailed(logger, member.UserId, ex);
        member.Close(DisconnectCause.ServerShutdown, "the chat service could not reach the cluster");
    });

    [LoggerMessage(1, LogLevel.Warning, "A chat request of {UserId} failed in the cluster")]
    private static partial void RequestFailed(ILogger logger, string userId, Exception ex);
}

/// <summary>One chat connection of this node. Its requests run one after another; its friends are changed only
/// inside those requests, its channels only by the connection's receive loop.</summary>
public sealed class ClusterChatMember(long id, IChatSession session, IServiceConnection connection, string app, string userId, ClusterChat chat) : IChatMember
{
    /// <summary>Registers the connection with the cluster again (after a node died).</summary>
    internal void Register() => chat.Register(this);

    private readonly object _order = new();
    private Task _tail = Task.CompletedTask;

    public long Id { get; } = id;
    public IChatSession Session { get; } = session;
    public string App { get; } = app;
    public string UserId { get; } = userId;
    internal volatile bool Connected = true;
    internal readonly HashSet<string> Channels = new(StringComparer.Ordinal);
    internal readonly HashSet<string> Friends = new(StringComparer.Ordinal);
    /// <summary>The status this connection set last, set again where the user's grain had to start anew.</summary>
    internal ChatStatus? Status;

    internal void Then(Func<Task> request, Action<Exception> failed)
    {
        lock (_order) _tail = After(_tail, request, failed);
    }

    private static async Task After(Task before, Func<Task> request, Action<Exception> failed)
    {
        await before;
        try
        {
            await request();
        }
        catch (Exception ex)
        {
            failed(ex);
        }
    }

    internal void Close(DisconnectCause cause, string reason) => connection.Kick(cause, reason);
}
