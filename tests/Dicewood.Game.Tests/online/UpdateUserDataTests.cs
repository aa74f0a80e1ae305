/*
 * Runs MyPlayerData saves through an HTTP backend client and checks both the local record and what
 * the server returns afterwards. The tests that use the server sign in a new player, read its
 * stored data into a record, then save or fill in a value through that record. Backend answers
 * wait in a callback queue until Drain runs them inside the device's scope, so a test can look at
 * the state before the answer and after it. The server is shared by the class, while device,
 * client and queue belong to one test.
 */
using Dicewood.Engine;
using Dicewood.Game.Online;
using Dicewood.Services;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Tests.Online;

/// <summary>Saving the player record through the real backend client against the real server.</summary>
public sealed class UpdateUserDataTests(LoopbackBackend server) : IClassFixture<LoopbackBackend>, IDisposable
{
    private readonly Device _device = new();
    /// <summary>
    /// Null until SignIn has run. Drain and Read use it unchecked, so a test that calls them signs
    /// in first.
    /// </summary>
    private HttpBackendClient _client = null!;
    private CallbackQueue _queue = null!;

    public void Dispose() => _device.Dispose();

    /// <summary>
    /// A new GUID as custom id gives the test its own player on the shared server. The login result
    /// arrives through the queue, hence the drain before it is read.
    /// </summary>
    private async Task<string> SignIn()
    {
        (_client, _queue) = server.NewClient();
        _device.Register<IBackendClient>(_client);
        LoginResult? login = null;
        _client.LoginWithCustomId(Guid.NewGuid().ToString(), true, r => login = r, e => Assert.Fail(e.ToString()));
        await Drain();
        return login!.PlayerId;
    }

    /// <summary>Waits for the calls in flight, then runs their callbacks on this device as its frame would.</summary>
    private async Task Drain()
    {
        // Waiting comes first so that the answers are already queued when Service runs once. The
        // timeout turns a stuck call into a failed test.
        await _client.WhenIdle().WaitAsync(TimeSpan.FromSeconds(30));
        using (_device.Enter()) _queue.Service();
    }

    private async Task<IReadOnlyDictionary<string, UserDataRecord>> Read(string playerId)
    {
        IReadOnlyDictionary<string, UserDataRecord>? data = null;
        _client.GetUserData(playerId, d => data = d, e => Assert.Fail(e.ToString()));
        await Drain();
        return data!;
    }

    private void Save(MyPlayerData record, Dictionary<string, string> update)
    {
        // The record is given no device or client, so the update has to run inside Enter to reach
        // them.
        using (_device.Enter()) record.UpdateUserData(update);
    }

    [Fact]
    public async Task Save_changes_loaded_keys_at_once_and_sends_every_key()
    {
        var id = await SignIn();
        Save(new MyPlayerData(), new Dictionary<string, string>(MyPlayerData.InitialUserData(false, 0)));
        await Drain();
        var record = new MyPlayerData(await Read(id), myData: false);
        // The exact list below must hold the save's own lines, and it is compared before Drain,
        // whose callback adds the success line.
        _device.Log.Clear();

        Save(record, new() { ["Coins"] = "700", ["PlayerName"] = "Mira" });

        Assert.Equal(700, record.GetCoins());       // before the backend answers
        Assert.Equal("You", record.GetPlayerName()); // not in the loaded map: arrives with the next load
        Assert.Equal(["SAVE: Coins", "AA", "SAVE: PlayerName"], _device.Log.Lines);
        await Drain();
        Assert.True(_device.Log.Contains("Data updated successfull "));

        var reloaded = new MyPlayerData(await Read(id), myData: false);
        Assert.Equal(700, reloaded.GetCoins());
        Assert.Equal("Mira", reloaded.GetPlayerName());
        Assert.Equal(UserDataPermission.Public, reloaded.data!["Coins"].Permission);
    }

    [Fact]
    public async Task Failed_save_is_logged_and_keeps_the_local_change()
    {
        var id = await SignIn();
        // A record that lost its wheel time (the server writes one with the starting record).
        var data = new Dictionary<string, UserDataRecord>(await Read(id));
        data.Remove("FortuneWheelLastFreeTime");
        var record = new MyPlayerData(data, myData: false);
        // Signing out after the read makes the save fail while the record stays loaded.
        _client.SignOut();
        _device.Log.Clear();

        Save(record, new() { ["Coins"] = "4000" });
        await Drain();

        Assert.Equal(4000, record.GetCoins());
        // The prefix is 19 characters long, so a greater length means that some error text follows
        // it.
        Assert.Contains(_device.Log.Lines, l => l.StartsWith("Data updated error ", StringComparison.Ordinal) && l.Length > 19);
        Assert.DoesNotContain("Data updated successfull ", _device.Log.Lines);
    }

    [Fact]
    public async Task Missing_fortune_time_starts_now_and_is_saved()
    {
        var id = await SignIn();
        var now = new DateTime(2031, 3, 4, 5, 6, 7);
        // Set before the record is asked, because the missing time is taken from this clock. With
        // a zero offset its ticks equal those of now in any machine time zone.
        _device.WallClock = new MovableClock(new DateTimeOffset(now.Ticks, TimeSpan.Zero));
        // A record that lost its wheel time (the server writes one with the starting record).
        var data = new Dictionary<string, UserDataRecord>(await Read(id));
        data.Remove("FortuneWheelLastFreeTime");
        var record = new MyPlayerData(data, myData: false);

        string ticks;
        using (_device.Enter()) ticks = record.GetLastFortuneTime();
        await Drain();

        Assert.Equal(now.Ticks.ToString(), ticks);
        Assert.Equal(ticks, (await Read(id))["FortuneWheelLastFreeTime"].Value);
    }

    [Fact]
    public void Save_without_a_backend_client_is_skipped_with_a_log_line()
    {
        // Without SignIn the device has no IBackendClient registered, and _client is null, so this
        // test must not drain.
        var record = MyPlayerDataTests.Loaded(("Coins", "10"));
        Save(record, new() { ["Coins"] = "20" });
        Assert.Equal(20, record.GetCoins());
        Assert.Contains(_device.Log.Lines, l => l.StartsWith("Data updated error ", StringComparison.Ordinal));
    }
}
