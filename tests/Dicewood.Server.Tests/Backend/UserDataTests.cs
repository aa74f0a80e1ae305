/*
 * Tests reading and writing player data from the client through HTTP to the stored record.
 * InitializeAsync starts a server on a temp folder before each test, and Read and Write wrap the
 * callback-style client calls so that a test can await an outcome and take its Ok or Failed side.
 * Players signed in with different ids act as owner and reader, while players sharing one custom
 * id act as several devices of one account. The server's clock is moved by hand, which makes
 * timestamps exact.
 */
using Dicewood.Services.Backend;

namespace Dicewood.Server.Tests.Backend;

public sealed class UserDataTests : IAsyncLifetime
{
    /// <summary>
    /// Kept apart from the server because the restart test starts a second server on the same
    /// folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("dicewood-userdata-").FullName;
    /// <summary>
    /// Set by InitializeAsync before the test body runs. The restart test replaces it, so
    /// DisposeAsync closes whichever server is current.
    /// </summary>
    private BackendServer _server = null!;

    public async Task InitializeAsync() => _server = await BackendServer.StartAsync(_folder);

    public async Task DisposeAsync()
    {
        // The server goes first: it holds database files open in the folder, and on Windows open
        // files can block the delete.
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The reader and the player being read are separate arguments, so the same helper serves a
    /// player's own record and someone else's.
    /// </summary>
    private static async Task<IReadOnlyDictionary<string, UserDataRecord>> Read(Player reader, string playerId) =>
        (await reader.Call<IReadOnlyDictionary<string, UserDataRecord>>((ok, fail) => reader.Client.GetUserData(playerId, ok, fail))).Ok;

    private static Task<Outcome<bool>> Write(Player player, Dictionary<string, string> data, UserDataPermission permission = UserDataPermission.Public) =>
        player.Call((ok, fail) => player.Client.UpdateUserData(data, permission, ok, fail));

    [Fact]
    public async Task A_player_writes_their_own_data_and_others_read_its_public_part()
    {
        var owner = _server.NewPlayer();
        var ownerId = await owner.SignIn();
        _ = (await Write(owner, new() { ["Score"] = "5000", ["Motto"] = "", ["PlayerName"] = "Guest123456" })).Ok;
        // Without this step both updates would carry the same time and the LastUpdated comparison
        // below could not tell them apart.
        _server.Clock.Advance(TimeSpan.FromMinutes(1));
        _ = (await Write(owner, new() { ["Score"] = "4500" })).Ok;
        _ = (await Write(owner, new() { ["Secret"] = "mine" }, UserDataPermission.Private)).Ok;

        var own = await Read(owner, ownerId);
        Assert.Equal(("4500", UserDataPermission.Public), (own["Score"].Value, own["Score"].Permission));
        Assert.Equal("", own["Motto"].Value);
        Assert.Equal(_server.Clock.GetUtcNow(), own["Score"].LastUpdated);
        // The second update did not name PlayerName, so the key keeps its value and its older
        // time: an update merges by key and does not replace the record.
        Assert.True(own["PlayerName"].LastUpdated < own["Score"].LastUpdated);
        Assert.Equal("mine", own["Secret"].Value);

        var opponent = _server.NewPlayer();
        await opponent.SignIn();
        var seen = await Read(opponent, ownerId);
        Assert.Equal("Guest123456", seen["PlayerName"].Value);
        // A private key is left out of another player's answer; the read itself still succeeds.
        Assert.False(seen.ContainsKey("Secret"));

        // The opponent's own update lands in the opponent's record, never in the owner's.
        _ = (await Write(opponent, new() { ["Score"] = "1" })).Ok;
        Assert.Equal("4500", (await Read(owner, ownerId))["Score"].Value);

        var missing = await opponent.Call<IReadOnlyDictionary<string, UserDataRecord>>((ok, fail) => opponent.Client.GetUserData("FFFFFFFFFFFFFFFF", ok, fail));
        Assert.Equal(BackendErrorCodes.PlayerNotFound, missing.Failed.Code);
    }

    [Fact]
    public async Task Readers_see_each_write_at_once_even_after_reading_the_old_value()
    {
        var owner = _server.NewPlayer();
        var ownerId = await owner.SignIn();
        var reader = _server.NewPlayer();
        await reader.SignIn();
        // Both players read in every round, so a cached answer would show in the next one: in
        // round 2 a stale read would still give "1".
        for (var coins = 1; coins <= 3; coins++)
        {
            _ = (await Write(owner, new() { ["Score"] = $"{coins}" })).Ok;
            Assert.Equal($"{coins}", (await Read(reader, ownerId))["Score"].Value);
            Assert.Equal($"{coins}", (await Read(owner, ownerId))["Score"].Value);
        }
    }

    /// <summary>
    /// The first value only labels the case. The key count leaves out "Score", which the test adds
    /// itself.
    /// </summary>
    public static TheoryData<string, int, int, string> OverLimits => new()
    {
        // description, keys in the update, key length, value length, expected code
        { "too many keys", 101, 8, BackendErrorCodes.DataLimitExceeded },
        { "key too long", 1, 65, BackendErrorCodes.DataLimitExceeded },
        { "empty key", 1, 0, BackendErrorCodes.InvalidInput },
    };

    [Theory]
    [MemberData(nameof(OverLimits))]
    public async Task An_update_over_a_limit_is_refused_whole(string _, int keys, int keyLength, string code)
    {
        var player = _server.NewPlayer();
        var id = await player.SignIn();
        var update = new Dictionary<string, string> { ["Score"] = "999" };
        // The loop runs on the number of distinct keys, with one extra for "Score". For 1 key of
        // length 65 it adds "k0" padded with x to 65 characters and stops at 2 entries; for 101
        // keys it stops at 102. Length 0 yields the same empty key each time, so it only ends when
        // keys is 1.
        for (var i = 0; update.Count < keys + 1; i++) update[keyLength == 0 ? "" : $"k{i}".PadRight(keyLength, 'x')] = "v";
        Assert.Equal(code, (await Write(player, update)).Failed.Code);
        // "Score" was valid by itself, so its absence shows that one bad key stops the entire
        // update.
        Assert.False((await Read(player, id)).ContainsKey("Score"));
    }

    [Fact]
    public async Task Limits_count_keys_already_stored_and_value_size()
    {
        var player = _server.NewPlayer();
        var id = await player.SignIn();
        // The record starts with the keys the server writes at sign-in.
        var initial = (await Read(player, id)).Count;
        // Fills the record to exactly 100 keys. If sign-in wrote 3, for example, this adds the 97
        // keys k0 to k96.
        _ = (await Write(player, Enumerable.Range(0, 100 - initial).ToDictionary(i => $"k{i}", _ => "v"))).Ok;
        // Replacing a key in a full record is allowed, because the count stays at 100.
        _ = (await Write(player, new() { ["k5"] = "replaced" })).Ok;
        // "one-more" would be key 101. The valid change to k0 must fail with it, which the last
        // assertion checks by finding "v" still there.
        var full = await Write(player, new() { ["k0"] = "x", ["one-more"] = "v" });
        Assert.Equal(BackendErrorCodes.DataLimitExceeded, full.Failed.Code);
        // 10,001 characters are refused and 10,000 accepted below, so the value limit is
        // inclusive.
        var big = await Write(player, new() { ["k1"] = new string('v', 10_001) });
        Assert.Equal(BackendErrorCodes.DataLimitExceeded, big.Failed.Code);
        _ = (await Write(player, new() { ["k1"] = new string('v', 10_000) })).Ok;

        var data = await Read(player, id);
        Assert.Equal(100, data.Count);
        Assert.Equal(("replaced", "v"), (data["k5"].Value, data["k0"].Value));
    }

    [Fact]
    public async Task Concurrent_updates_of_one_account_lose_no_key()
    {
        var first = _server.NewPlayer();
        var customId = Guid.NewGuid().ToString();
        var id = await first.SignIn(customId);
        var devices = new List<Player> { first };
        for (var i = 1; i < 4; i++)
        {
            var device = _server.NewPlayer();
            // The same custom id leads to the account that the first sign-in created, so all four
            // devices write to one record.
            await device.SignIn(customId);
            devices.Add(device);
        }
        // Every device fires its updates without waiting, so they overlap on the server.
        var posted = 0;
        // The index d goes into the keys, so the 4 × 10 updates use 40 distinct names and share
        // only "Shared".
        foreach (var (device, d) in devices.Select((device, d) => (device, d)))
            for (var k = 0; k < 10; k++)
                device.Client.UpdateUserData(new Dictionary<string, string> { [$"d{d}k{k}"] = $"{d}:{k}", ["Shared"] = $"{d}" },
                    UserDataPermission.Public, () => posted++, e => throw new Xunit.Sdk.XunitException(e.ToString()));
        foreach (var device in devices)
        {
            // WhenIdle waits for the device's requests, and Service then runs the callbacks they
            // queued. That happens here one device after another, so posted needs no lock. The
            // time limit turns a hang into a failure.
            await device.Client.WhenIdle().WaitAsync(TimeSpan.FromSeconds(60));
            device.Queue.Service();
        }
        Assert.Equal(40, posted);
        var data = await Read(first, id);
        // 40 separate keys, "Shared", and the keys the server writes at the first sign-in.
        Assert.Equal(41 + Storage.InitialRecord.For(false, default).Count, data.Count);
        for (var d = 0; d < 4; d++)
            for (var k = 0; k < 10; k++)
                Assert.Equal($"{d}:{k}", data[$"d{d}k{k}"].Value);
    }

    [Fact]
    public async Task A_restart_keeps_every_account_value_friend_and_session()
    {
        var player = _server.NewPlayer();
        var customId = Guid.NewGuid().ToString();
        var id = await player.SignIn(customId);
        var friend = _server.NewPlayer();
        var friendId = await friend.SignIn();
        // The quotes and semicolons in Motto would upset SQL built by joining text; the value must
        // come back unchanged.
        _ = (await Write(player, new() { ["Score"] = "123", ["Motto"] = ";'0';'2'" })).Ok;
        _ = (await player.Call((ok, fail) => player.Client.AddFriend(friendId, ok, fail))).Ok;

        // The first server must release the database before the second opens the same folder.
        // Passing on its clock keeps time continuous, so the session is judged by the same time as
        // before.
        await _server.DisposeAsync();
        _server = await BackendServer.StartAsync(_folder, _server.Clock);

        // The old ticket still works against the new process.
        using (var http = _server.Http())
        {
            http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", player.Client.SessionTicket);
            Assert.True((await http.GetAsync($"backend/players/{id}/data")).IsSuccessStatusCode);
        }
        // The old client talks to the server that was closed, so a new one is built on the new
        // server's HttpClient; the callback queue can be reused.
        var reopened = new Player(new HttpBackendClient(_server.Http(), player.Queue, BackendServer.TitleId), player.Queue);
        // With false the login may not create an account, so success means that the stored one was
        // found.
        var again = (await reopened.Call<LoginResult>((ok, fail) => reopened.Client.LoginWithCustomId(customId, false, ok, fail))).Ok;
        Assert.Equal((id, false), (again.PlayerId, again.NewlyCreated));
        var data = await Read(reopened, id);
        Assert.Equal(("123", ";'0';'2'"), (data["Score"].Value, data["Motto"].Value));
        var friends = (await reopened.Call<IReadOnlyList<FriendInfo>>((ok, fail) => reopened.Client.GetFriendsList(false, ok, fail))).Ok;
        Assert.Equal(friendId, Assert.Single(friends).PlayerId);
    }
}
