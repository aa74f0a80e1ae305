using Dicewood.Services.Chat;
using Dicewood.Services.Rooms;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Dicewood.Server.Tests.Rooms;

/// <summary>Per-player limits on the real server: connections per player, joins by name that miss (how
/// private room names are guessed), and private chat messages per sender and per target.</summary>
public sealed class PlayerLimitTests : IAsyncLifetime
{
    private readonly WaitCountingClock _clock = new(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
    private TestServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(clock: _clock, settings: new Dictionary<string, string?>
        {
            // The clock jumps far in these tests; only the limits under test may end a connection.
            ["Rooms:IdleTimeoutSeconds"] = "3600",
            ["Rooms:PrivateMessagesPerMinute"] = "5",
            ["Rooms:PrivateMessagesPerTargetPerMinute"] = "8",
        });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_player_holds_at_most_four_connections_to_a_service()
    {
        var hub = (RoomsHub)_server.Services.GetRequiredService<IRoomsService>();
        var open = new List<RawRoomsSocket>();
        for (var i = 0; i < 4; i++)
        {
            open.Add(await RawRoomsSocket.ConnectAsync(_server, "many"));
            Assert.NotNull(await open[^1].ReceiveAsync<WelcomeMessage>());
        }
        await using var fifth = await RawRoomsSocket.ConnectAsync(_server, "many");
        var bye = await fifth.ByeAsync();
        Assert.Equal(DisconnectCause.RateLimited, bye?.Cause);
        Assert.Contains("connections", bye!.Reason);
        await using var other = await RawRoomsSocket.ConnectAsync(_server, "someone-else");
        Assert.NotNull(await other.ReceiveAsync<WelcomeMessage>());

        await open[0].DisposeAsync();
        await Servicing.Until(() => hub.ConnectedCount == 4, () => { });
        await using var again = await RawRoomsSocket.ConnectAsync(_server, "many");
        Assert.NotNull(await again.ReceiveAsync<WelcomeMessage>());
        foreach (var socket in open.Skip(1)) await socket.DisposeAsync();
    }

    /// <summary>
    /// Sends a join or a find by name for a room that does not exist; returns how far the clock had to move for
    /// the answer. The clock moves only while the server waits on it (a join held back), so a slow machine adds
    /// no time: the misses of a test stay within one counting window however long the answers take to arrive.
    /// </summary>
    private async Task<(RoomsServerMessage? Answer, TimeSpan Waited)> MissAsync(RawRoomsSocket socket, string name, bool find = false)
    {
        await socket.SendAsync(find ? new FindRoomMessage(name) : new JoinRoomMessage(name));
        var answer = socket.ReceiveAsync();
        var waited = TimeSpan.Zero;
        while (!answer.IsCompleted)
        {
            await Task.WhenAny(answer, Task.Delay(5));
            if (answer.IsCompleted || _clock.Waiting == 0) continue;
            _clock.Advance(TimeSpan.FromMilliseconds(100));
            waited += TimeSpan.FromMilliseconds(100);
        }
        return (await answer, waited);
    }

    /// <summary>The answer of a join or find by name that found no room.</summary>
    private static void AssertMissed(RoomsServerMessage? answer, bool find)
    {
        if (find) Assert.Null(Assert.IsType<RoomByNameMessage>(answer).Room);
        else Assert.Equal(RoomErrorCode.RoomNotFound, Assert.IsType<OperationFailedMessage>(answer).Code);
    }

    // Finds by name must cost a guesser what joins cost, or codes could be scanned through them.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Joins_or_finds_by_name_that_miss_are_slowed_then_close_the_connection_for_the_player_until_the_minute_passes(bool find)
    {
        var player = find ? "finder" : "guesser";
        await using var guesser = await RawRoomsSocket.ConnectAsync(_server, player);
        Assert.NotNull(await guesser.ReceiveAsync<ConnectedToMasterMessage>());
        for (var i = 0; i < 5; i++)
        {
            var (answer, _) = await MissAsync(guesser, "code" + i, find);
            AssertMissed(answer, find);
        }
        var (slowed, waited) = await MissAsync(guesser, "code5", find);
        AssertMissed(slowed, find);
        Assert.True(waited >= TimeSpan.FromSeconds(1), $"answered after {waited}");

        RoomsServerMessage? last = null;
        for (var i = 6; i < 20 && last is not ByeMessage; i++) (last, _) = await MissAsync(guesser, "code" + i, find);
        Assert.Equal(DisconnectCause.RateLimited, Assert.IsType<ByeMessage>(last).Cause);

        // A new connection of the same player starts where the last one stopped, whichever way it misses.
        await using var again = await RawRoomsSocket.ConnectAsync(_server, player);
        Assert.NotNull(await again.ReceiveAsync<ConnectedToMasterMessage>());
        Assert.IsType<ByeMessage>((await MissAsync(again, "code20", !find)).Answer);

        _clock.Advance(TimeSpan.FromMinutes(2));
        await using var later = await RawRoomsSocket.ConnectAsync(_server, player);
        Assert.NotNull(await later.ReceiveAsync<ConnectedToMasterMessage>());
        AssertMissed((await MissAsync(later, "code21", find)).Answer, find);
    }

    [Fact]
    public async Task Misses_of_fresh_players_from_one_address_count_together()
    {
        await using var server = await TestServer.StartAsync(clock: _clock, settings: new Dictionary<string, string?>
        {
            ["Rooms:IdleTimeoutSeconds"] = "3600",
            ["Rooms:MissedJoinsPerAddressBeforeSlowdown"] = "6",
            ["Rooms:MissedJoinsPerAddressBeforeClose"] = "9",
        });
        var misses = new List<(RoomsServerMessage? Answer, TimeSpan Waited)>();
        // Each new account misses twice, below its own marks; the address passes its marks all the same.
        for (var player = 0; misses.Count < 9; player++)
        {
            await using var fresh = await RawRoomsSocket.ConnectAsync(server, "fresh" + player);
            Assert.NotNull(await fresh.ReceiveAsync<ConnectedToMasterMessage>());
            for (var i = 0; i < 2 && misses.Count < 9; i++) misses.Add(await MissAsync(fresh, $"code{player}-{i}"));
        }

        Assert.All(misses.Take(8), m => AssertMissed(m.Answer, find: false));
        Assert.All(misses.Take(6), m => Assert.Equal(TimeSpan.Zero, m.Waited));
        Assert.All(misses.Skip(6), m => Assert.True(m.Waited >= TimeSpan.FromSeconds(1), $"answered after {m.Waited}"));
        Assert.Equal(DisconnectCause.RateLimited, Assert.IsType<ByeMessage>(misses[8].Answer).Cause);
        await using var next = await RawRoomsSocket.ConnectAsync(server, "fresh-next");
        Assert.NotNull(await next.ReceiveAsync<ConnectedToMasterMessage>());
        Assert.IsType<ByeMessage>((await MissAsync(next, "code-next", find: true)).Answer);
    }

    private async Task<(WebSocketChatClient Client, List<string> Log)> ChatAsync(string userId)
    {
        var client = new WebSocketChatClient(_clock, new Random(1));
        var log = new List<string>();
        client.Connected += () => log.Add("connected");
        client.PrivateMessage += (sender, message, _) => log.Add($"private:{sender}:{message}");
        client.StatusUpdate += (user, status, _) => log.Add($"status:{user}:{status}");
        client.Connect(new ChatConnectSettings { ServerUrl = _server.Address, AppId = "", AppVersion = "1", UserId = userId, Token = _server.Token(userId) });
        await Servicing.Until(() => log.Contains("connected"), client.Service);
        return (client, log);
    }

    [Fact]
    public async Task Private_messages_are_limited_per_sender_and_per_target()
    {
        var target = await ChatAsync("target");
        var a = await ChatAsync("a");
        var b = await ChatAsync("b");
        Assert.True(target.Client.AddFriends(["a", "b"]));
        // A sender watches its own status too: its copies of the burst come in on its own connection.
        Assert.True(a.Client.AddFriends(["a"]));
        Assert.True(b.Client.AddFriends(["b"]));
        await Servicing.Until(() => target.Log.Count(l => l.StartsWith("status:")) == 2, target.Client.Service);

        // Each sender marks the end of its burst with a status change, which the target and the sender see after the burst.
        async Task Burst((WebSocketChatClient Client, List<string> Log) sender, string name, int count, int status)
        {
            for (var i = 0; i < count; i++) Assert.True(sender.Client.SendPrivateMessage("target", $"{name}{i}"));
            Assert.True(sender.Client.SetOnlineStatus(status));
            await Servicing.Until(() => target.Log.Contains($"status:{name}:{status}") && sender.Log.Contains($"status:{name}:{status}"), () =>
            {
                target.Client.Service();
                sender.Client.Service();
            });
        }

        await Burst(a, "a", 7, 2);
        Assert.Equal(5, target.Log.Count(l => l.StartsWith("private:a:")));
        Assert.Equal(5, a.Log.Count(l => l.StartsWith("private:a:")));
        await Burst(b, "b", 5, 2);
        Assert.Equal(3, target.Log.Count(l => l.StartsWith("private:b:")));

        _clock.Advance(TimeSpan.FromMinutes(1));
        await Burst(a, "a", 1, 3);
        Assert.Contains("private:a:a0", target.Log.Skip(target.Log.IndexOf("status:a:2")));
        foreach (var c in new[] { target, a, b }) c.Client.Disconnect();
    }
}

/// <summary>A test clock that knows how many one-shot waits on it (a delay, a deadline) are still to fire.</summary>
internal sealed class WaitCountingClock(DateTimeOffset start) : FakeTimeProvider(start)
{
    private int _waiting;

    public int Waiting => Volatile.Read(ref _waiting);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        if (period != Timeout.InfiniteTimeSpan || dueTime == Timeout.InfiniteTimeSpan) return base.CreateTimer(callback, state, dueTime, period);
        var wait = new OneShot(this);
        wait.Inner = base.CreateTimer(s =>
        {
            wait.End();
            callback(s);
        }, state, dueTime, period);
        return wait;
    }

    private sealed class OneShot : ITimer
    {
        private readonly WaitCountingClock _clock;
        private int _ended;

        public OneShot(WaitCountingClock clock)
        {
            _clock = clock;
            Interlocked.Increment(ref clock._waiting);
        }

        public ITimer Inner { get; set; } = null!;

        public void End()
        {
            if (Interlocked.Exchange(ref _ended, 1) == 0) Interlocked.Decrement(ref _clock._waiting);
        }

        public bool Change(TimeSpan dueTime, TimeSpan period) => Inner.Change(dueTime, period);

        public void Dispose()
        {
            End();
            Inner.Dispose();
        }

        public ValueTask DisposeAsync()
        {
            End();
            return Inner.DisposeAsync();
        }
    }
}
