using Dicewood.Services;
using Dicewood.Services.Backend;

namespace Dicewood.Server.Tests.Backend;

/// <summary>The social provider's friend graph and app requests, and the invite reward the server pays for them.</summary>
public sealed class SocialGraphTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dicewood-social-graph-").FullName;
    private BackendServer _server = null!;
    private string? _schema;

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>The server on SQLite, or on a fresh schema of the PostgreSQL database the tests are given.</summary>
    private async Task Start(string engine)
    {
        var settings = new Dictionary<string, string?>();
        if (engine == "postgres")
        {
            _schema = $"g_{Guid.NewGuid():N}";
            await using (var c = new Npgsql.NpgsqlConnection(TestStore.PostgresConnectionString))
            {
                await c.OpenAsync();
                await new Npgsql.NpgsqlCommand($"CREATE SCHEMA {_schema}", c).ExecuteNonQueryAsync();
            }
            settings["Storage:PostgresConnectionString"] = new Npgsql.NpgsqlConnectionStringBuilder(TestStore.PostgresConnectionString) { SearchPath = _schema }.ToString();
        }
        _server = await BackendServer.StartAsync(_folder, settings: settings);
    }

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        if (_schema is not null)
        {
            await using var c = new Npgsql.NpgsqlConnection(TestStore.PostgresConnectionString);
            await c.OpenAsync();
            await new Npgsql.NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", c).ExecuteNonQueryAsync();
        }
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A social user signed in through the game's own social client.</summary>
    private sealed class SocialUser(HttpSocialClient client, SocialUserInfo me)
    {
        public HttpSocialClient Client { get; } = client;
        public string Id => me.Id;
        public string Name => me.Name;
        public string Token => Client.AccessToken!;
    }

    private readonly SemaphoreSlim _posted = new(0);
    private readonly CallbackQueue _queue;

    public SocialGraphTests() => _queue = new CallbackQueue(() => _posted.Release());

    /// <summary>Starts a call and runs the callback queue, as the game's frame would, each time a callback is posted.</summary>
    private async Task<Outcome<T>> On<T>(Action<Action<T>, Action<BackendError>> start)
    {
        Outcome<T>? outcome = null;
        start(v => outcome = new Outcome<T>(v, null), e => outcome = new Outcome<T>(default, e));
        while (outcome is null)
        {
            if (!await _posted.WaitAsync(TimeSpan.FromSeconds(60))) throw new TimeoutException("The call posted no callback.");
            _queue.Service();
        }
        return outcome;
    }

    private Task<Outcome<bool>> On(Action<Action, Action<BackendError>> start) => On<bool>((ok, fail) => start(() => ok(true), fail));

    private async Task<SocialUser> SignIn(string name)
    {
        var client = new HttpSocialClient(_server.Http(), _queue);
        var me = (await On<SocialUserInfo>((ok, fail) => client.SignIn(name + " " + Guid.NewGuid().ToString("N")[..6], "social-secret", ok, fail))).Ok;
        return new SocialUser(client, me);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Friends_are_made_by_name_listed_both_ways_and_removed_both_ways(string engine)
    {
        await Start(engine);
        var ada = await SignIn("Ada");
        var bob = await SignIn("Bob");
        var cy = await SignIn("Cy");
        _ = (await On((ok, fail) => ada.Client.AddFriend(null, bob.Name, ok, fail))).Ok;
        _ = (await On((ok, fail) => ada.Client.AddFriend(cy.Id, null, ok, fail))).Ok;
        Assert.Equal(BackendErrorCodes.PlayerNotFound, (await On((ok, fail) => ada.Client.AddFriend(null, "nobody by this name", ok, fail))).Failed.Code);
        Assert.Equal(BackendErrorCodes.PlayerNotFound, (await On((ok, fail) => ada.Client.AddFriend(ada.Id, null, ok, fail))).Failed.Code);

        Assert.Equal([bob.Id, cy.Id], (await On<IReadOnlyList<SocialUserInfo>>(ada.Client.GetFriends)).Ok.Select(f => f.Id));
        var back = Assert.Single((await On<IReadOnlyList<SocialUserInfo>>(bob.Client.GetFriends)).Ok);
        Assert.Equal((ada.Id, ada.Name), (back.Id, back.Name));
        Assert.Contains("/social/users/" + ada.Id + "/picture", back.Picture.Data.Url);

        // Bob plays (his social account has a game account); Cy does not yet, so only Cy is invitable.
        var bobDevice = _server.NewPlayer();
        _ = (await bobDevice.Call<LoginResult>((ok, fail) => bobDevice.Client.LoginWithSocialToken(bob.Token, true, ok, fail))).Ok;
        Assert.Equal([cy.Id], (await On<IReadOnlyList<SocialUserInfo>>(ada.Client.GetInvitableFriends)).Ok.Select(f => f.Id));

        _ = (await On((ok, fail) => bob.Client.RemoveFriend(ada.Id, ok, fail))).Ok;
        Assert.Equal([cy.Id], (await On<IReadOnlyList<SocialUserInfo>>(ada.Client.GetFriends)).Ok.Select(f => f.Id));
        Assert.Equal(BackendErrorCodes.NotFriends, (await On((ok, fail) => bob.Client.RemoveFriend(ada.Id, ok, fail))).Failed.Code);

        var signedOut = new HttpSocialClient(_server.Http(), _queue);
        Assert.Equal(BackendErrorCodes.InvalidSocialToken, (await On<IReadOnlyList<SocialUserInfo>>(signedOut.GetFriends)).Failed.Code);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task App_requests_reach_friends_only_list_for_the_recipient_and_are_deleted_by_their_holders(string engine)
    {
        await Start(engine);
        var ada = await SignIn("Ada");
        var bob = await SignIn("Bob");
        var stranger = await SignIn("Eve");
        _ = (await On((ok, fail) => ada.Client.AddFriend(bob.Id, null, ok, fail))).Ok;

        var ask = (await On<SocialAppRequestSent>((ok, fail) => ada.Client.SendAppRequest([bob.Id, stranger.Id], "Send me coins", "ask", ok, fail))).Ok;
        Assert.Equal([bob.Id], ask.To);
        _server.Clock.Advance(TimeSpan.FromMinutes(1));
        _ = (await On<SocialAppRequestSent>((ok, fail) => ada.Client.SendAppRequest([bob.Id], "Here you are", "give", ok, fail))).Ok;
        Assert.Equal(BackendErrorCodes.NotFriends,
            (await On<SocialAppRequestSent>((ok, fail) => ada.Client.SendAppRequest([stranger.Id], "Hi", "", ok, fail))).Failed.Code);
        Assert.Equal(BackendErrorCodes.InvalidInput,
            (await On<SocialAppRequestSent>((ok, fail) => ada.Client.SendAppRequest([], "Hi", "", ok, fail))).Failed.Code);

        var received = (await On<SocialAppRequests>(bob.Client.GetAppRequests)).Ok.Data;
        Assert.Equal(["ask", "give"], received.Select(r => r.Data));
        Assert.All(received, r => Assert.Equal((ada.Id, ada.Name, bob.Id), (r.From.Id, r.From.Name, r.To.Id)));
        Assert.Equal("Send me coins", received[0].Message);
        Assert.Empty((await On<SocialAppRequests>(stranger.Client.GetAppRequests)).Ok.Data);

        // Only the sender or the recipient may delete a request.
        Assert.Equal(BackendErrorCodes.AppRequestNotFound, (await On((ok, fail) => stranger.Client.DeleteAppRequest(received[0].Id, ok, fail))).Failed.Code);
        _ = (await On((ok, fail) => bob.Client.DeleteAppRequest(received[0].Id, ok, fail))).Ok;
        Assert.Equal(["give"], (await On<SocialAppRequests>(bob.Client.GetAppRequests)).Ok.Data.Select(r => r.Data));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task The_invite_reward_is_paid_by_the_server_once_for_each_invited_friend(string engine)
    {
        await Start(engine);
        var ada = await SignIn("Ada");
        var bob = await SignIn("Bob");
        var cy = await SignIn("Cy");
        _ = (await On((ok, fail) => ada.Client.AddFriend(bob.Id, null, ok, fail))).Ok;
        _ = (await On((ok, fail) => ada.Client.AddFriend(cy.Id, null, ok, fail))).Ok;
        var device = _server.NewPlayer();
        _ = (await device.Call<LoginResult>((ok, fail) => device.Client.LoginWithSocialToken(ada.Token, true, ok, fail))).Ok;

        // A new key each time, as a client farming the reward would send: the server still pays once for each friend.
        Task<Outcome<EconomyResult>> Reward(string friend) => device.Call<EconomyResult>((ok, fail) =>
            device.Client.Grant(new GrantRequest(Guid.NewGuid().ToString("N"), GrantKind.InviteReward, FriendSocialId: friend), ok, fail));
        var refused = await Reward(bob.Id);
        Assert.Equal((EconomyErrorCodes.GrantNotAllowed, "No invitation went to this friend."), (refused.Failed.Code, refused.Failed.Message));

        _ = (await On<SocialAppRequestSent>((ok, fail) => ada.Client.SendAppRequest([bob.Id], "Come play this great game!", "", ok, fail))).Ok;
        var paid = (await Reward(bob.Id)).Ok;
        Assert.Equal(250, paid.CoinsDelta);
        Assert.Equal("The reward for this friend was paid before.", (await Reward(bob.Id)).Failed.Message);
        // A second invitation to the same friend pays nothing either.
        _ = (await On<SocialAppRequestSent>((ok, fail) => ada.Client.SendAppRequest([bob.Id], "Come play this great game!", "", ok, fail))).Ok;
        Assert.Equal(EconomyErrorCodes.GrantNotAllowed, (await Reward(bob.Id)).Failed.Code);
        _ = (await On<SocialAppRequestSent>((ok, fail) => ada.Client.SendAppRequest([cy.Id], "Come play this great game!", "", ok, fail))).Ok;
        Assert.Equal(paid.Coins + 250, (await Reward(cy.Id)).Ok.Coins);
        Assert.Equal(EconomyErrorCodes.GrantNotAllowed,
            (await device.Call<EconomyResult>((ok, fail) => device.Client.Grant(new GrantRequest("no-friend", GrantKind.InviteReward), ok, fail))).Failed.Code);

        // A guest has no social account, so nothing it names counts as invited.
        var guest = _server.NewPlayer();
        await guest.SignIn();
        Assert.Equal(EconomyErrorCodes.GrantNotAllowed, (await guest.Call<EconomyResult>((ok, fail) =>
            guest.Client.Grant(new GrantRequest("g", GrantKind.InviteReward, FriendSocialId: bob.Id), ok, fail))).Failed.Code);
    }
}
