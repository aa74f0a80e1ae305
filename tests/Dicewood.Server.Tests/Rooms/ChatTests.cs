/*
 * Runs the same chat scenarios against the in-process chat and against a real server over web
 * sockets, so both must behave alike. ChatRig hides which one is in use: it creates the clients,
 * turns each notice into a line in that client's log, and services all its clients while a test
 * waits. Tests act through a client, wait until the logs reach an expected state, and then compare
 * the lines.
 */
using Dicewood.Services.Chat;
using Dicewood.Services.Rooms;
using Microsoft.Extensions.Time.Testing;

namespace Dicewood.Server.Tests.Rooms;

/// <summary>Private messages and friend status, on the in-process chat and on the real server.</summary>
public class ChatTests
{
    public static readonly TheoryData<string> Rigs = new() { "loopback", "server" };

    /// <summary>
    /// Exactly one of the two backends is set; the null one decides in ConnectAsync which kind of
    /// client is made. The rig owns its clients and the server, and ends both on disposal.
    /// </summary>
    private sealed class ChatRig : IAsyncDisposable
    {
        private readonly LoopbackChat? _loopback;
        private readonly TestServer? _server;
        private readonly List<(IChatClient Client, List<string> Log)> _clients = [];
        // Keep-alives wait on a clock that never moves: these tests are about messages, not time.
        private readonly FakeTimeProvider _clock = new();
        private readonly Random _random = new(3);

        private ChatRig(LoopbackChat? loopback, TestServer? server)
        {
            _loopback = loopback;
            _server = server;
        }

        public static async Task<ChatRig> StartAsync(string kind) =>
            kind == "loopback" ? new ChatRig(new LoopbackChat(), null) : new ChatRig(null, await TestServer.StartAsync());

        /// <summary>
        /// The token is issued for userId, while claimedId, when given, is what the client says it
        /// is. Passing two different ids builds a client whose claim does not match its token.
        /// </summary>
        public async Task<(IChatClient Client, List<string> Log)> ConnectAsync(string userId, string? claimedId = null)
        {
            IChatClient client = _loopback is not null ? _loopback.CreateClient() : new WebSocketChatClient(_clock, _random);
            var log = new List<string>();
            client.Connected += () => log.Add("connected");
            client.Disconnected += (cause, _) => log.Add("disconnected:" + cause);
            client.Subscribed += channels => log.Add("subscribed:" + string.Join(",", channels));
            client.PrivateMessage += (sender, message, channel) => log.Add($"private:{sender}:{message}:{channel}");
            client.StatusUpdate += (user, status, _) => log.Add($"status:{user}:{status}");
            // Added before connecting, because Until services only the clients in this list, and
            // the wait below needs the new one among them.
            _clients.Add((client, log));
            client.Connect(new ChatConnectSettings
            {
                ServerUrl = _server?.Address ?? "",
                AppId = "",
                AppVersion = "1.4",
                UserId = claimedId ?? userId,
                Token = _server?.Token(userId) ?? "",
            });
            // Any first notice ends the wait, so a refused client returns with its "disconnected"
            // line instead of waiting for a connection that never comes.
            await Until(() => log.Count > 0);
            return (client, log);
        }

        /// <summary>
        /// Services every client, not just the one waited for, since a message from one client
        /// shows up in the log of another.
        /// </summary>
        public Task Until(Func<bool> condition) => Servicing.Until(condition, () =>
        {
            foreach (var (client, _) in _clients) client.Service();
        });

        public async ValueTask DisposeAsync()
        {
            // Clients leave first, while the server is still there to say goodbye to.
            foreach (var (client, _) in _clients) client.Disconnect();
            if (_server is not null) await _server.DisposeAsync();
        }
    }

    [Theory, MemberData(nameof(Rigs))]
    public async Task Private_messages_carry_the_authenticated_sender_and_the_sender_gets_a_copy(string kind)
    {
        await using var rig = await ChatRig.StartAsync(kind);
        var alice = await rig.ConnectAsync("alice");
        var bob = await rig.ConnectAsync("bob");
        Assert.Equal(["connected"], alice.Log);
        Assert.Equal("alice", alice.Client.UserId);

        alice.Client.Subscribe(["invitationsChannel"]);
        alice.Client.SendPrivateMessage("bob", "INVITE_TO_PLAY_PRIVATE;Alice;500;04711000");
        // This user is not connected: the message reaches nobody else, yet the sender still gets
        // its copy.
        alice.Client.SendPrivateMessage("nobody-online", "lost");
        // Bob has "connected" and one message, which makes 2 lines; Alice has "connected",
        // "subscribed" and two copies, which makes 4.
        await rig.Until(() => bob.Log.Count == 2 && alice.Log.Count == 4);

        // The channel of a private message is named sender:target, and Bob sees the same name as
        // Alice.
        Assert.Equal("private:alice:INVITE_TO_PLAY_PRIVATE;Alice;500;04711000:alice:bob", bob.Log[1]);
        Assert.Equal(["connected", "subscribed:invitationsChannel", "private:alice:INVITE_TO_PLAY_PRIVATE;Alice;500;04711000:alice:bob",
            "private:alice:lost:alice:nobody-online"], alice.Log);
    }

    [Theory, MemberData(nameof(Rigs))]
    public async Task Friends_see_online_and_offline_status_changes(string kind)
    {
        await using var rig = await ChatRig.StartAsync(kind);
        var watcher = await rig.ConnectAsync("watcher");
        var friend = await rig.ConnectAsync("friend");
        var stranger = await rig.ConnectAsync("stranger");

        watcher.Client.AddFriends(["friend", "absent"]);
        // Adding friends answers at once with one status for each, so two lines follow
        // "connected". Status 0 is reported both for a friend who is connected but has set no
        // status and for a user who is absent.
        await rig.Until(() => watcher.Log.Count == 3);
        Assert.Equal(["status:friend:0", "status:absent:0"], watcher.Log[1..]);

        friend.Client.SetOnlineStatus(ChatUserStatus.Online);
        stranger.Client.SetOnlineStatus(ChatUserStatus.Online);
        await rig.Until(() => watcher.Log.Contains("status:friend:2"));
        friend.Client.Disconnect();
        // A "friend:0" line is already in the log from AddFriends, so finding one proves nothing;
        // the wait needs one that comes after the online line.
        await rig.Until(() => watcher.Log.Contains("status:friend:0") && watcher.Log.LastIndexOf("status:friend:0") > watcher.Log.IndexOf("status:friend:2"));
        Assert.DoesNotContain(watcher.Log, l => l.Contains("stranger"));

        // No longer watched: no more updates about that user.
        watcher.Client.RemoveFriends(["friend"]);
        var again = await rig.ConnectAsync("friend");
        again.Client.SetOnlineStatus(ChatUserStatus.Online);
        // Nothing should arrive about the friend, so this message gives the wait something to end
        // on. The log must then still hold only the online line from before the removal.
        stranger.Client.SendPrivateMessage("watcher", "marker");
        await rig.Until(() => watcher.Log.Last().StartsWith("private:stranger:marker"));
        Assert.Single(watcher.Log, "status:friend:2");
    }

    [Fact]
    public async Task A_chat_client_claiming_another_id_than_its_token_is_refused()
    {
        await using var rig = await ChatRig.StartAsync("server");
        // The token belongs to mallory but the client claims to be alice. This runs on the server
        // only, because the in-process rig hands out no tokens.
        var impostor = await rig.ConnectAsync("mallory", claimedId: "alice");
        Assert.Equal(["disconnected:" + DisconnectCause.AuthenticationRefused], impostor.Log);
    }
}
