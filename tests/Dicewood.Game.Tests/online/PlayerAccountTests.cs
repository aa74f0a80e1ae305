/*
 * Runs PlayerAccount over a real HttpBackendClient against the loopback server, and checks both
 * the record the device shows and the one the server stores. A test calls SignIn first: it builds
 * the client, its callback queue and the account, and puts the server's record into the device's
 * GameManager. Callbacks wait in the queue until Drain services it, so the outcome of a call can
 * be asserted only after a Drain. The two nested clients change how answers reach the account
 * while the server still applies the calls.
 */
using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Online;
using Dicewood.Services;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Tests.Online;

/// <summary>The device's account over the real backend client against the real server.</summary>
public sealed class PlayerAccountTests(LoopbackBackend server) : IClassFixture<LoopbackBackend>, IDisposable
{
    private readonly Device _device = new();
    /// <summary>
    /// Null until SignIn assigns them. Drain counts on _account still being null while the login
    /// itself is in flight.
    /// </summary>
    private HttpBackendClient _client = null!;
    private CallbackQueue _queue = null!;
    private PlayerAccount _account = null!;
    /// <summary>
    /// Kept so that a test can sign a second client in to the same account.
    /// </summary>
    private string _customId = "";

    public void Dispose() => _device.Dispose();

    /// <summary>
    /// A given economy client replaces just the economy calls; the login and the record still go
    /// through _client.
    /// </summary>
    private async Task<string> SignIn(IEconomyClient? economy = null)
    {
        (_client, _queue) = server.NewClient();
        LoginResult? login = null;
        // A new id per sign-in gives each test its own account with 5000 coins, although the tests
        // of the class share one server.
        _customId = Guid.NewGuid().ToString();
        _client.LoginWithCustomId(_customId, true, r => login = r, e => Assert.Fail(e.ToString()));
        await Drain();
        var data = await Read(login!.PlayerId);
        _account = new PlayerAccount(_device, economy ?? _client, _client);
        using (_device.Enter()) GameManager.Instance.myPlayerData = new MyPlayerData(data, myData: false);
        return login.PlayerId;
    }

    /// <summary>Waits for the calls in flight, then runs their callbacks on this device as its frame would.</summary>
    private async Task Drain()
    {
        // A callback may start a further call, such as a repeated save, so one pass is not enough.
        // The loop ends once nothing is pending, and after ten passes it returns without failing:
        // a call that waits for its retry time stays pending, because no game time passes here.
        for (var i = 0; i < 10; i++)
        {
            await _client.WhenIdle().WaitAsync(TimeSpan.FromSeconds(30));
            using (_device.Enter()) _queue.Service();
            if (_account is null || _account.Pending == 0) return;
        }
    }

    /// <summary>
    /// Asks the server, so the result shows what was stored and not what the device displays.
    /// </summary>
    private async Task<IReadOnlyDictionary<string, UserDataRecord>> Read(string playerId)
    {
        IReadOnlyDictionary<string, UserDataRecord>? data = null;
        _client.GetUserData(playerId, d => data = d, e => Assert.Fail(e.ToString()));
        await Drain();
        return data!;
    }

    private MyPlayerData Record
    {
        get
        {
            using (_device.Enter()) return GameManager.Instance.myPlayerData;
        }
    }

    /// <summary>
    /// The other client's write makes this device's copy stale before it saves. The name has to
    /// show before any answer is in, and afterwards both changes have to be present on the server
    /// and in the local record.
    /// </summary>
    [Fact]
    public async Task A_save_shows_at_once_and_is_repeated_on_top_of_a_record_another_device_changed()
    {
        var id = await SignIn();
        // Another device of the same account writes after this one read the record.
        var (other, otherQueue) = server.NewClient();
        other.LoginWithCustomId(_customId, false, _ => other.UpdateUserData(new Dictionary<string, string> { ["Motto"] = "other" },
            UserDataPermission.Public, () => { }, e => Assert.Fail(e.ToString())), e => Assert.Fail(e.ToString()));
        // The write starts inside the login callback, so it takes two passes: the first runs that
        // callback, the second waits for the write and runs its own.
        for (var i = 0; i < 2; i++)
        {
            await other.WhenIdle().WaitAsync(TimeSpan.FromSeconds(30));
            otherQueue.Service();
        }

        using (_device.Enter()) _account.Save(new Dictionary<string, string> { ["PlayerName"] = "Mira" });
        Assert.Equal("Mira", Record.GetPlayerName());
        await Drain();

        var stored = await Read(id);
        Assert.Equal(("Mira", "other"), (stored["PlayerName"].Value, stored["Motto"].Value));
        Assert.Equal(("Mira", "other"), (Record.GetPlayerName(), Record.GetValue("Motto")));
        // Matches a whole log line, trailing space included.
        Assert.Contains("Data updated successfull ", _device.Log.Lines);
    }

    /// <summary>
    /// The server pays the first grant, but the device hears of a network error: it still shows
    /// 5000 and keeps the call pending. The retry carries the same key, so the server answers it
    /// without paying twice.
    /// </summary>
    [Fact]
    public async Task A_call_whose_answer_was_lost_is_sent_again_with_its_key_and_paid_once()
    {
        var lossy = new LosesFirstAnswer();
        var id = await SignIn(lossy);
        // Possible only now, because SignIn creates _client; no economy call may be made before
        // this.
        lossy.Inner = _client;
        using (_device.Enter()) _account.Grant(GrantKind.VideoReward);
        await Drain();
        Assert.Equal(5000, Record.GetCoins());
        Assert.Equal(1, _account.Pending);

        // Moves game time on to the first retry, which sends the grant again.
        _device.Update(PlayerAccount.FirstRetrySeconds);
        await Drain();
        Assert.Equal(0, _account.Pending);
        Assert.Equal(5000 + EconomyTable.VideoReward, Record.GetCoins());
        Assert.Equal((5000 + EconomyTable.VideoReward).ToString(), (await Read(id))["Coins"].Value);
        Assert.Equal(lossy.Keys[0], lossy.Keys[1]);
    }

    /// <summary>
    /// The session is forgotten while the grant waits for its retry. When the retry falls due the
    /// call is dropped inside Update, so the lossy client has seen one key and no Drain is needed.
    /// </summary>
    [Fact]
    public async Task A_retry_never_goes_out_under_another_session()
    {
        var lossy = new LosesFirstAnswer();
        await SignIn(lossy);
        lossy.Inner = _client;
        using (_device.Enter()) _account.Grant(GrantKind.VideoReward);
        await Drain();
        _client.ForgetSession();
        _device.Update(PlayerAccount.FirstRetrySeconds);
        Assert.Equal(0, _account.Pending);
        Assert.Single(lossy.Keys);
        Assert.Contains(_device.Log.Lines, l => l.EndsWith("dropped: the player signed out", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_refusal_is_final_and_changes_nothing()
    {
        var id = await SignIn();
        BackendError? refused = null;
        using (_device.Enter()) _account.Buy(PackKind.ChatPack, 5, refused: e => refused = e);
        await Drain();
        Assert.Equal(EconomyErrorCodes.NotEnoughCoins, refused!.Code);
        Assert.Equal((5000, ""), (Record.GetCoins(), Record.GetChats()));
        Assert.Equal("5000", (await Read(id))["Coins"].Value);

        // A later purchase still works after the refusal: this pack takes all 5000 coins and
        // leaves 0.
        EconomyResult? bought = null;
        using (_device.Enter()) _account.Buy(PackKind.ChatPack, 1, done: r => bought = r);
        await Drain();
        Assert.Equal((0, ";'1'"), (bought!.Coins, Record.GetChats()));
    }

    /// <summary>
    /// Two packs at 1000 each take the balance from 5000 to 4000 and then 3000. The device hears
    /// 3000 first and 4000 second, and must not go back to the older balance.
    /// </summary>
    [Fact]
    public async Task Answers_that_arrive_out_of_order_leave_the_latest_balance_shown()
    {
        var reversing = new AnswersNewestFirst();
        var id = await SignIn(reversing);
        reversing.Inner = _client;
        using (_device.Enter())
        {
            _account.Buy(PackKind.ChatPack, 0);
            _account.Buy(PackKind.EmojiPack, 0);
        }
        await Drain();
        Assert.Equal(2, reversing.Delivered);
        Assert.Equal("3000", (await Read(id))["Coins"].Value);
        Assert.Equal(3000, Record.GetCoins());
    }

    /// <summary>Holds the answers of two purchases and hands them on newest first, as a slow connection may.</summary>
    private sealed class AnswersNewestFirst : IEconomyClient
    {
        public IEconomyClient Inner = null!;
        public int Delivered;
        /// <summary>
        /// Each result stays paired with its own caller's callback, so reordering cannot hand an
        /// answer to the wrong purchase.
        /// </summary>
        private readonly List<(EconomyResult Result, Action<EconomyResult> Done)> _held = [];

        public void Purchase(PurchaseRequest request, Action<EconomyResult> onSuccess, Action<BackendError> onError) =>
            Inner.Purchase(request, r =>
            {
                _held.Add((r, onSuccess));
                // Fits exactly two successful purchases: a single answer would be held for good,
                // and a third would deliver the first two again.
                if (_held.Count < 2) return;
                foreach (var (result, done) in _held.OrderByDescending(h => h.Result.LastUpdated))
                {
                    Delivered++;
                    done(result);
                }
            }, onError);

        public void Grant(GrantRequest request, Action<EconomyResult> onSuccess, Action<BackendError> onError) => Inner.Grant(request, onSuccess, onError);
        public void TakeStake(MatchStakeRequest request, Action<EconomyResult> onSuccess, Action<BackendError> onError) => Inner.TakeStake(request, onSuccess, onError);
        public void ReportResult(MatchResultRequest request, Action<EconomyResult> onSuccess, Action<BackendError> onError) => Inner.ReportResult(request, onSuccess, onError);
        public void SpinWheel(WheelSpinRequest request, Action<EconomyResult> onSuccess, Action<BackendError> onError) => Inner.SpinWheel(request, onSuccess, onError);
        public void GetWheel(Action<WheelStateResponse> onSuccess, Action<BackendError> onError) => Inner.GetWheel(onSuccess, onError);
    }

    /// <summary>The answer of the first grant goes missing after the server applied it, as on a dropped connection.</summary>
    private sealed class LosesFirstAnswer : IEconomyClient
    {
        public IEconomyClient Inner = null!;
        /// <summary>
        /// One entry per grant sent, in order: the first attempt, then the retry.
        /// </summary>
        public readonly List<string> Keys = [];

        public void Grant(GrantRequest request, Action<EconomyResult> onSuccess, Action<BackendError> onError)
        {
            Keys.Add(request.IdempotencyKey);
            // Decided when the call is sent, since Keys may have grown by the time the answer
            // arrives.
            var lose = Keys.Count == 1;
            Inner.Grant(request, r =>
            {
                // A network error leaves the outcome open, so the account keeps the call for a
                // retry; a refusal would end it.
                if (lose) onError(new BackendError(BackendErrorCodes.NetworkError, "The backend cannot be reached.", "connection reset"));
                else onSuccess(r);
            }, onError);
        }

        public void TakeStake(MatchStakeRequest request, Action<EconomyResult> onSuccess, Action<BackendError> onError) => Inner.TakeStake(request, onSuccess, onError);
        public void ReportResult(MatchResultRequest request, Action<EconomyResult> onSuccess, Action<BackendError> onError) => Inner.ReportResult(request, onSuccess, onError);
        public void Purchase(PurchaseRequest request, Action<EconomyResult> onSuccess, Action<BackendError> onError) => Inner.Purchase(request, onSuccess, onError);
        public void SpinWheel(WheelSpinRequest request, Action<EconomyResult> onSuccess, Action<BackendError> onError) => Inner.SpinWheel(request, onSuccess, onError);
        public void GetWheel(Action<WheelStateResponse> onSuccess, Action<BackendError> onError) => Inner.GetWheel(onSuccess, onError);
    }
}
