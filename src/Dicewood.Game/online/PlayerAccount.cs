using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Payout;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Online;

/// <summary>
/// The one owner of the signed-in player's record on this device. Coins, wins, earnings, games played and packs
/// change only through the server's coin operations, called from here: the record then shows the server's
/// answer. A call that fails on the way (network, time-out, server fault) is sent again with the same
/// idempotency key until it lands or is refused, so it is applied once. Other keys are saved here too, with the
/// record's last change as the precondition.
/// </summary>
public sealed class PlayerAccount : IMatchCoins
{
    /// <summary>Seconds before the first retry; each retry doubles it up to <see cref="MaxRetrySeconds"/>.</summary>
    public const double FirstRetrySeconds = 1;
    public const double MaxRetrySeconds = 30;

    private readonly Device _device;
    private readonly IEconomyClient _economy;
    private readonly IBackendClient _backend;

    public PlayerAccount(Device device, IEconomyClient economy, IBackendClient backend)
    {
        _device = device;
        _economy = economy;
        _backend = backend;
    }

    /// <summary>The backend the record lives on (for the name, which is the backend's display name too).</summary>
    public IBackendClient Backend => _backend;

    /// <summary>The loaded record (the game state's; replaced at each sign-in).</summary>
    public MyPlayerData Record => Game.myPlayerData;

    private GameManager Game => _device.Find<GameManager>() ?? _device.Register(new GameManager());

    /// <summary>Raised after the record took the server's answer to an operation.</summary>
    public event Action<EconomyResult>? Changed;

    /// <summary>Calls still travelling (retries included).</summary>
    public int Pending { get; private set; }

    private int _heldBack;

    /// <summary>
    /// The balance as the coin labels show it: the record's, less the coins the server paid that their screen
    /// has not shown arriving yet (a prize while the wheel still turns).
    /// </summary>
    public int ShownCoins => Record.GetCoins() - _heldBack;

    /// <summary>
    /// Keeps <paramref name="coins"/> out of <see cref="ShownCoins"/> until the returned hold is disposed; the
    /// record keeps the server's balance meanwhile. Disposing twice releases once.
    /// </summary>
    public IDisposable HoldBack(int coins)
    {
        _heldBack += coins;
        return new Hold(this, coins);
    }

    private sealed class Hold(PlayerAccount account, int coins) : IDisposable
    {
        private bool _released;

        public void Dispose()
        {
            if (_released) return;
            _released = true;
            account._heldBack -= coins;
        }
    }

    /// <param name="key">The intent's own key where it has one (a shown video's id); else a new one.</param>
    /// <param name="friendSocialId">The invited friend, for the invite reward.</param>
    public void Grant(GrantKind kind, string? phrase = null, Action<EconomyResult>? done = null, Action<BackendError>? refused = null, string? key = null,
        string? friendSocialId = null)
    {
        var request = new GrantRequest(key ?? NewKey(), kind, phrase, friendSocialId);
        Send("grant " + kind, (ok, fail) => _economy.Grant(request, ok, fail), done, refused);
    }

    public void Buy(PackKind pack, int index, Action<EconomyResult>? done = null, Action<BackendError>? refused = null)
    {
        var request = new PurchaseRequest(NewKey(), pack, index);
        Send("purchase " + pack + " " + index, (ok, fail) => _economy.Purchase(request, ok, fail), done, refused);
    }

    public void SpinWheel(bool paid, Action<EconomyResult>? done = null, Action<BackendError>? refused = null)
    {
        var request = new WheelSpinRequest(NewKey(), paid);
        Send(paid ? "paid spin" : "free spin", (ok, fail) => _economy.SpinWheel(request, ok, fail), done, refused);
    }

    public void GetWheel(Action<WheelStateResponse> done, Action<BackendError> failed) => _economy.GetWheel(done, failed);

    public void TakeStake(string roomName, Action<EconomyResult>? done = null, Action<BackendError>? refused = null)
    {
        var request = new MatchStakeRequest(NewKey(), roomName);
        Send("stake " + roomName, (ok, fail) => _economy.TakeStake(request, ok, fail), done, refused);
    }

    /// <param name="places">Player ids in the order they finished, as this device saw it, the local player among them.</param>
    public void ReportResult(string roomName, IReadOnlyList<string> places, Action<EconomyResult>? done = null, Action<BackendError>? refused = null)
    {
        var request = new MatchResultRequest(NewKey(), roomName, [.. places]);
        Send("result " + roomName, (ok, fail) => _economy.ReportResult(request, ok, fail), done, refused);
    }

    void IMatchCoins.TakeStake(string roomName, Action answered) => TakeStake(roomName, _ => answered(), _ => answered());

    void IMatchCoins.ReportResult(string roomName, IReadOnlyList<string> places) => ReportResult(roomName, places);

    public void PayShareReward() => Grant(GrantKind.ShareReward);

    /// <summary>
    /// Saves keys other than the economy's: they change in the loaded record at once, and go to the backend only
    /// while the record is as it was read (its latest change). When another write came first, the record is
    /// read again and the save repeated on top of it.
    /// </summary>
    public void Save(IReadOnlyDictionary<string, string> update, Action? done = null)
    {
        var record = Record;
        foreach (var (key, value) in update) record.KeepSaved(key, value);
        SaveFrom(new Dictionary<string, string>(update), record.LastUpdated, attempt: 0, done);
    }

    private void SaveFrom(Dictionary<string, string> update, DateTimeOffset? read, int attempt, Action? done)
    {
        Pending++;
        _backend.UpdateUserData(update, UserDataPermission.Public, read, () =>
        {
            Pending--;
            Log("Data updated successfull ");
            Reload(done);
        }, error =>
        {
            Pending--;
            if (error.Code == EconomyErrorCodes.DataChanged && attempt < 3 && _backend.PlayerId is { } id)
            {
                Pending++;
                _backend.GetUserData(id, data =>
                {
                    Pending--;
                    Record.TakeFromServer(data, keep: update);
                    SaveFrom(update, Record.LastUpdated, attempt + 1, done);
                }, e =>
                {
                    Pending--;
                    Log("Data updated error " + e.Message);
                });
                return;
            }
            Log("Data updated error " + error.Message);
        });
    }

    /// <summary>
    /// Reads the record again: after a save (its times are the server's, so the next precondition matches), and
    /// after the server changed it outside the operations called here (a promotion code's coins).
    /// </summary>
    public void Reload(Action? done = null)
    {
        if (_backend.PlayerId is not { } id)
        {
            done?.Invoke();
            return;
        }
        Pending++;
        _backend.GetUserData(id, data =>
        {
            Pending--;
            Record.TakeFromServer(data, keep: null);
            done?.Invoke();
        }, error =>
        {
            Pending--;
            Log("Player data not read again: " + error);
            done?.Invoke();
        });
    }

    private void Send(string what, Action<Action<EconomyResult>, Action<BackendError>> call, Action<EconomyResult>? done, Action<BackendError>? refused)
    {
        var attempt = 0;
        // Pending from the first try to the last answer, waits between retries included.
        Pending++;
        var player = _backend.PlayerId;
        void Try()
        {
            // A retry never goes out under another account's session (a sign-out and sign-in meanwhile).
            if (_backend.PlayerId != player)
            {
                Pending--;
                Log("Economy call " + what + " dropped: the player signed out");
                return;
            }
            call(result =>
            {
                Pending--;
                Record.TakeEconomy(result);
                Log("Coins now " + result.Coins + " after " + what + (result.Clamped ? " (held at the most a balance holds)" : ""));
                Changed?.Invoke(result);
                done?.Invoke(result);
            }, error =>
            {
                if (IsTransient(error))
                {
                    var delay = Math.Min(MaxRetrySeconds, FirstRetrySeconds * Math.Pow(2, attempt++));
                    Log("Economy call " + what + " failed (" + error.Code + "), retrying in " + delay + " s");
                    _device.Timers.Arm(this, "retry " + what + " " + Guid.NewGuid().ToString("N"), delay, Try);
                    return;
                }
                Pending--;
                Log("Economy call " + what + " refused: " + error);
                refused?.Invoke(error);
            });
        }
        Try();
    }

    /// <summary>Errors a second try may get past; every other answer is the server's last word.</summary>
    public static bool IsTransient(BackendError error) => error.Code is BackendErrorCodes.NetworkError or BackendErrorCodes.Timeout
        or BackendErrorCodes.ServerError or BackendErrorCodes.TooManyRequests or BackendErrorCodes.BadResponse;

    /// <summary>One key per intent, from the system's source: keys of two devices must never meet.</summary>
    private static string NewKey() => Guid.NewGuid().ToString("N");

    private void Log(string line) => _device.Log.Write(line);
}
