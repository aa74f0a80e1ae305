using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Online;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Publisher;

/// <summary>
/// The social-network adapter. Signing in opens the social sign-in dialog in the window and signs in to
/// the server's own social provider; success raises <see cref="FacebookAuthenticated"/>, then the name and
/// the picture; a cancelled dialog raises <see cref="FacebookAuthenticateFailed"/>. The events belong to
/// the current device's adapter. App events are sent only once its client is initialised.
/// </summary>
public sealed class FacebookHandler_Quillon
{
    public enum SignIn { NONE = 0, Authenticattion = 1, SHARE = 2, SHAREPOPUP = 3 }

    private readonly Device _device;
    private Action<LoginHandler.LoginType>? _authenticated;
    private Action? _authenticateFailed;
    private Action? _share;
    private Action<string?>? _loadPicture;
    private Action<string>? _loadName;
    private SocialSignInDialog? _dialog;

    public bool isInitialized;
    public string userName = "";
    public SignIn signIn;

    /// <summary>The start-up network probe's answer (the facade's); without a facade the server counts as reachable.</summary>
    public bool IsNetworkAvailable => _device.Find<PluginManager>()?.isInternetAvailable ?? true;

    private FacebookHandler_Quillon(Device device) => _device = device;

    public static FacebookHandler_Quillon Instance => For(Device.Current ?? throw new InvalidOperationException("No current device"));

    public static FacebookHandler_Quillon For(Device device) =>
        device.TryGet<FacebookHandler_Quillon>(out var h) ? h : device.Register(new FacebookHandler_Quillon(device));

    public static event Action<LoginHandler.LoginType>? FacebookAuthenticated { add => Instance._authenticated += value; remove => Instance._authenticated -= value; }
    public static event Action? FacebookAuthenticateFailed { add => Instance._authenticateFailed += value; remove => Instance._authenticateFailed -= value; }
    public static event Action? FacebookShare { add => Instance._share += value; remove => Instance._share -= value; }
    public static event Action<string?>? FacebookLoadPicture { add => Instance._loadPicture += value; remove => Instance._loadPicture -= value; }
    public static event Action<string>? FacebookLoadName { add => Instance._loadName += value; remove => Instance._loadName -= value; }

    public void Initialize() => isInitialized = true;

    /// <summary>The dialog shown by <see cref="Login"/>, while it is open.</summary>
    public SocialSignInDialog? Dialog => _dialog is { IsOpen: true } d ? d : null;

    /// <summary>
    /// Opens the social sign-in dialog, and runs <paramref name="signedIn"/> once when it signs in; closing the
    /// dialog unhooks it without running it.
    /// </summary>
    public void LoginOnce(Action signedIn)
    {
        void Signed(LoginHandler.LoginType _)
        {
            Stop();
            signedIn();
        }
        void Stop()
        {
            _authenticated -= Signed;
            _authenticateFailed -= Stop;
        }
        _authenticated += Signed;
        _authenticateFailed += Stop;
        Login();
    }

    /// <summary>Opens the social sign-in dialog (or keeps the one open).</summary>
    public void Login()
    {
        signIn = SignIn.Authenticattion;
        if (Dialog is not null) return;
        _dialog = new SocialSignInDialog(_device, Submit, () =>
        {
            _dialog = null;
            _authenticateFailed?.Invoke();
        });
    }

    /// <summary>Signs in to the social network with the dialog's name and password.</summary>
    public void Submit(string name, string password)
    {
        if (!_device.TryGet<OnlineServices>(out var services)) return;
        var social = services.Social;
        _dialog?.SetBusy(true);
        social.SignIn(name, password, me =>
        {
            _dialog?.Close();
            _dialog = null;
            userName = me.Name;
            var manager = KeystoneManager.For(_device);
            manager.socialProfile = me;
            manager.socialAccessToken = social.AccessToken ?? "";
            _authenticated?.Invoke(LoginHandler.LoginType.FACEBOOK);
            _loadName?.Invoke(me.Name);
            MyPictureCallback(me.Picture.Data.Url);
        }, error =>
        {
            _device.Log.Info("Social sign-in failed: " + error.Code);
            _dialog?.SetBusy(false);
            _dialog?.ShowError(error.Code == BackendErrorCodes.InvalidCredentials
                ? "Wrong password for this name."
                : error.Code is BackendErrorCodes.NetworkError or BackendErrorCodes.Timeout ? "The social network cannot be reached."
                : Online.BackendErrorText.Key(error));
        });
    }

    public void SignOut()
    {
        userName = "";
        if (_device.TryGet<OnlineServices>(out var services)) services.Social.SignOut();
    }

    /// <summary>App event named by the page, value 1.</summary>
    public void LogEvent(string page) => AppEvent(page, null);

    /// <summary>App event named by the page, value 1, with the level number under the page's name.</summary>
    public void LogEvent(string page, int levelNo) => AppEvent(page, new Dictionary<string, object> { [page] = levelNo });

    private void AppEvent(string name, IReadOnlyDictionary<string, object>? parameters)
    {
        if (!isInitialized || _device.Find<ISocialAppEvents>() is not { } social) return;
        social.LogAppEvent(name, 1f, parameters);
    }

    public static string DeserializePictureUrl(string result) => "";

    /// <summary>Fetches the picture at <paramref name="url"/> through the picture registry; the callback gets null when it cannot be shown.</summary>
    public void DownloadPicture(string url, Action<Picture?> callback)
    {
        if (_device.Find<SocialPictures>() is { } pictures) pictures.DownloadPicture(url, callback);
        else callback(null);
    }

    /// <summary>The own profile picture's address: the game state's social avatar, then the picture event.</summary>
    public void MyPictureCallback(string url)
    {
        if (Match.Flow.GameManager.Instance is { } game) game.facebookAvatar = ConvertToSprite(url);
        _loadPicture?.Invoke(ConvertToSprite(url));
    }

    /// <summary>The avatar name of a picture: its address (images show it through the picture registry), or the
    /// default avatar for an address that is not a picture's.</summary>
    public static string ConvertToSprite(string url) => Match.Panels.AvatarImage.IsPictureAddress(url) ? url : Art.AvatarGuest;
}
