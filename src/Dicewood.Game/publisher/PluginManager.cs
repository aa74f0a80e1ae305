using System.Globalization;
using Dicewood.Engine;
using Dicewood.Engine.Timing;
using Dicewood.Engine.Ui;
using Dicewood.Game.Online;
using Dicewood.Services.Publisher;

namespace Dicewood.Game.Publisher;

/// <summary>
/// The facade of the publisher layer and the driver of the start-up: probe, server time, configuration,
/// update check, menu-ad step, "BaseScene", service initialisation and the install counter. Owns the
/// connectivity flag, the server time and the time since the last interstitial.
/// </summary>
public sealed partial class PluginManager
{
    public const string BaseSceneName = "BaseScene";
    public const string UpdateMessage = "Please Update The Game To Latest Version!!!";

    private readonly Device _device;
    private double _startTime;

    public PluginManager(Device device)
    {
        _device = device;
        device.Register(this);
        device.Log.Write("Persistent data path: " + device.App.DataFolder);
        _lastShownSince = device.Time;
        CreateAdCycles();
    }

    public static PluginManager? Instance => Device.CurrentInstance<PluginManager>();

    public string CommonDataURL => PublisherSettings.Current.CommonDataURL;
    public string BaseDataURL => PublisherSettings.Current.BaseDataURL;
    public bool isPotraitGame => PublisherSettings.Current.isPotraitGame;
    public string NextScene => PublisherSettings.Current.NextScene;

    /// <summary>The in-game toast panel; without one, toasts go to the native helper.</summary>
    public Node? toastPopUp { get; set; }

    public Picture? gameExitTexture { get; private set; }

    private float _lastShownAt;
    private double _lastShownSince;

    /// <summary>Seconds since the last interstitial: the value last set plus the game time since then.</summary>
    public float lastShown
    {
        get => _lastShownAt + (float)(_device.Time - _lastShownSince);
        set
        {
            _lastShownAt = value;
            _lastShownSince = _device.Time;
        }
    }

    public bool isInternetAvailable { get; private set; }

    public DateTime currentDateTime { get; private set; }

    /// <summary>Where the start-up has got to, for the log, tests and the loading screen.</summary>
    public string StartupStep { get; private set; } = "created";

    /// <summary>The server time at start plus the seconds since then.</summary>
    public DateTime CurrentDateTime => currentDateTime.AddSeconds(_device.UnscaledTime - _startTime);

    // ---- start-up -------------------------------------------------------------------------------

    /// <summary>Runs the start-up sequence (steps 2 to 9), ending in "BaseScene".</summary>
    public void Start()
    {
        StartupStep = "probe";
        (InternetHandler.Instance ?? new InternetHandler(_device)).CheckInternet(found =>
        {
            isInternetAvailable = found;
            _device.Routines.Start(this, AfterProbe());
        });
    }

    private IEnumerator<Wait> AfterProbe()
    {
        StartupStep = "server time";
        yield return Wait.For(ServerTime());
        if (!isInternetAvailable) GameDataHandler.Instance?.NoInternetLoadGameData();
        StartupStep = "configuration";
        var data = ServerDataHandler.Instance ?? new ServerDataHandler(_device);
        _device.Routines.Start(this, data.LoadServerData());
    }

    private IEnumerator<Wait> ServerTime()
    {
        _startTime = _device.UnscaledTime;
        DateTime? server = null;
        if (isInternetAvailable)
        {
            var request = _device.Web.Get(PublisherSettings.Current.TimeServer + "/" + PublisherPaths.Time, null, PublisherSettings.Current.RequestTimeoutSeconds);
            yield return Wait.For(request);
            if (request.Result is { Ok: true } answer)
            {
                server = StringToDateTime(answer.Text);
                if (server == null) _device.Log.Write("Server time not understood, using the device clock: " + answer.Text.Trim());
            }
        }
        currentDateTime = server ?? _device.WallClock.GetLocalNow().DateTime;
        _startTime = _device.UnscaledTime;
    }

    /// <summary>Parses "day-month-year#hour:minute:second" (numbers of any width); null when it is not that form.</summary>
    public static DateTime? StringToDateTime(string text)
    {
        var halves = text.Trim().Split('#');
        if (halves.Length != 2) return null;
        var date = halves[0].Split('-');
        var time = halves[1].Split(':');
        if (date.Length != 3 || time.Length != 3) return null;
        if (!TryInt(date[0], out var day) || !TryInt(date[1], out var month) || !TryInt(date[2], out var year)
            || !TryInt(time[0], out var hour) || !TryInt(time[1], out var minute) || !TryInt(time[2], out var second))
            return null;
        try
        {
            return new DateTime(year, month, day, hour, minute, second);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private static bool TryInt(string s, out int value) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    /// <summary>Step 5: the configuration is settled.</summary>
    public void OnServerDataLoaded()
    {
        var data = ServerDataHandler.Instance;
        if (data?.BaseData is { } baseData)
        {
            lastShown = baseData.AdsDelay.AdToAdDelay;
            if (baseData.ExitGame.gameLink.Length > 0 && isInternetAvailable)
                _device.Web.Get(baseData.ExitGame.gameLink, r => { if (r.Ok) gameExitTexture = new Picture("exit_game", r.Body); },
                    PublisherSettings.Current.RequestTimeoutSeconds);
        }
        StartupHooks.For(_device).Each(_device, h => h.OnConfigurationLoaded());
        UpdateCheck();
    }

    /// <summary>Step 6: the update dialog when the configured version is set and differs from ours.</summary>
    private void UpdateCheck()
    {
        StartupStep = "update check";
        var wanted = ServerDataHandler.Instance?.BaseData?.version.armv7;
        var bridge = QuillonLibHandler_Quillon.Instance;
        // Both versions must be set: an empty configured version asks for nothing.
        if (isInternetAvailable && bridge != null && !string.IsNullOrWhiteSpace(wanted) && !string.IsNullOrWhiteSpace(_device.App.Version)
            && !string.Equals(wanted.Trim(), _device.App.Version.Trim(), StringComparison.Ordinal))
        {
            StartupStep = "update dialog";
            bridge.ShowAlertDialog(UpdateMessage, "Update", "Cancel", NativeDialogType.UPDATEPOPUP);
            return;
        }
        MenuAdStep();
    }

    /// <summary>The update dialog was declined, or the player came back from the store.</summary>
    public void OnUpdateVersionCancel() => MenuAdStep();

    /// <summary>Step 7: prepares the menu ad named first in "MenuAds", then step 8.</summary>
    private void MenuAdStep()
    {
        StartupStep = "menu ad";
        var first = ServerDataHandler.Instance?.BaseData?.MenuAds is { Count: > 0 } ads ? ads[0] : (ADS?)null;
        // A download or request that fails still continues the start-up.
        if (isInternetAvailable && first is ADS.QUILLON or ADS.ADMOB
            && StartupHooks.For(_device).PrepareMenuAd(first.Value, first == ADS.QUILLON ? OnQuillonAdLoaded : OnAdmobInitialized))
            return;
        LoadNextScene();
    }

    public void OnQuillonAdLoaded() => LoadNextScene();

    public void OnAdmobInitialized() => LoadNextScene();

    private bool _nextSceneLoaded;

    /// <summary>Step 8 and 9: service initialisation when the device reaches a network, then "BaseScene".</summary>
    private void LoadNextScene()
    {
        if (_nextSceneLoaded) return;
        _nextSceneLoaded = true;
        if (isInternetAvailable) InitialiseServices();
        StartupStep = "done";
        _device.Log.Write("Start-up done, loading " + BaseSceneName);
        if (_device.Scenes.IsRegistered(BaseSceneName)) _device.Scenes.Load(BaseSceneName);
        else if (_device.Scenes.IsRegistered(NextScene)) _device.Scenes.Load(NextScene);
    }

    private void InitialiseServices()
    {
        StartupStep = "services";
        StartupHooks.For(_device).Each(_device, h => h.InitialiseServices());
        // The social client starts on the main thread, as its callbacks would arrive there.
        MainThread.Instance?.Call(() => FacebookHandler_Quillon.For(_device).Initialize());
        (TrackInstallsHandler.Instance ?? new TrackInstallsHandler(_device)).Init();
        AnalyticsHandler_Quillon.Instance?.OnServicesReady();
    }

    // ---- toasts and the busy indicator -------------------------------------------------------------

    /// <summary>Shows a message key's text in the current language: on the facade's toast panel, else as the platform's toast.</summary>
    public static void ShowToast(string msg)
    {
        var plugin = Instance;
        if (plugin?.toastPopUp is { } panel)
        {
            BridgeManager_Quillon.Instance?.ToastContent(Social.Localization.LanguageHandler.For(plugin._device).Text(msg));
            plugin.SlideToast(panel);
            return;
        }
        QuillonLibHandler_Quillon.Instance?.ShowToast(msg);
    }

    private void SlideToast(Node panel)
    {
        var tweens = _device.Tweens;
        tweens.Cancel(panel, TweenProperty.Position);
        var x = panel.Position.X;
        tweens.Move(panel, new System.Numerics.Vector2(x, ToastPopupScript.ShownY), 0.5, Ease.BackOut).SetDelay(0.5)
            .OnComplete(() => tweens.Move(panel, new System.Numerics.Vector2(x, ToastPopupScript.HiddenY), 0.5, Ease.BackIn).SetDelay(2));
    }

    public void ShowDelayToast(float delay, string msg) => _device.Routines.Start(this, DelayToast(delay, msg));

    private static IEnumerator<Wait> DelayToast(float delay, string msg)
    {
        yield return Wait.Seconds(delay);
        ShowToast(msg);
    }

    public void ShowLoading() => QuillonLibHandler_Quillon.Instance?.ShowLoading();

    public void DismissLoading() => QuillonLibHandler_Quillon.Instance?.DismissLoading();

    // ---- sharing, store, promotion code ---------------------------------------------------------

    public void NativeShare(NativeShare target) => QuillonLibHandler_Quillon.Instance?.NativeSharing(target);

    public void ShareToFriends(string link) => QuillonLibHandler_Quillon.Instance?.NativeSharing(Publisher.NativeShare.LINK, link);

    public void OnPromoCodeSuccess(int gift)
    {
        _device.Log.Write("Promo code added coins: " + gift.ToString(CultureInfo.InvariantCulture));
        ShowToast("Promo Code Applied Successfully..!");
    }

    public void ShowPromoPage(string msg, string yes, string no) =>
        QuillonLibHandler_Quillon.Instance?.ShowAlertPromoCode(msg, yes, no, NativeDialogType.PROMOPAGE);

    /// <summary>This app's store page.</summary>
    public void RateUS() => _device.Platform.OpenUrl(StorePages.MarketPage(StaticStrings.AndroidPackageName));

    public void OnSignIn(bool isSignIn) => BridgeManager_Quillon.Instance?.OnSignInEvent(isSignIn);

    public void OnSignOut(bool isSignIn) => BridgeManager_Quillon.Instance?.OnSignInEvent(isSignIn);

    // ---- game services: leaderboards and achievements kept by the backend ----------------------------

    private Social.GooglePlayGamesHandler GameServices => Social.GooglePlayGamesHandler.For(_device);

    public void ShowLeaderboard() => GameServices.SignIn(Social.GooglePlayGamesHandler.SignInType.LEADERBOARD);

    public void ShowAcheivments() => GameServices.SignIn(Social.GooglePlayGamesHandler.SignInType.ACHEIVMENTS);

    public void UnlockAchievment(string id) => GameServices.ReportProgress(id, 100.0);

    public void PushScoreToLeaderboard(string id, long score) => GameServices.ReportScore(id, score);

    /// <summary>Signs out when signed in, else signs in with nothing to open after.</summary>
    public void GoogleSignIn()
    {
        if (GameServices.isSignIn) GameServices.Logout();
        else GameServices.SignIn(Social.GooglePlayGamesHandler.SignInType.NONE);
    }

    public void GoogleSignInOnStart() => GameServices.SignIn(Social.GooglePlayGamesHandler.SignInType.NONE);

    /// <summary>Forwards to the sign-in front.</summary>
    public void Login(Social.LoginHandler.LoginType loginType) => Social.LoginHandler.For(_device).Login(loginType);

    // ---- analytics ------------------------------------------------------------------------------

    public void SetReachedPage(string page) => AnalyticsHandler_Quillon.Instance?.SetReachedPage(page);

    public void SetReachedPage(AnalyticsHandler_Quillon.Page page) => AnalyticsHandler_Quillon.Instance?.SetReachedPage(page);

    public void SetReachedPage(AnalyticsHandler_Quillon.Page page, int levelNo) => AnalyticsHandler_Quillon.Instance?.SetReachedPage(page, levelNo);

    public void SetReachedPage(string page, int levelNo) => AnalyticsHandler_Quillon.Instance?.SetReachedPage(page, levelNo);

    // ---- tools ----------------------------------------------------------------------------------

    /// <summary>Writes the default common and base documents to the log, to prepare the server's files.</summary>
    public void CreateDefaultServerJSON()
    {
        _device.Log.Write(ServerDataJson.Write(ServerDataDefaults.Common()));
        _device.Log.Write(ServerDataJson.Write(ServerDataDefaults.Base()));
    }
}
