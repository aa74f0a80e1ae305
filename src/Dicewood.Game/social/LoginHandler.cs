/*
 * Turns a sign-in choice into authenticated, failed, name, picture and share events that screens
 * subscribe to through static accessors. A guest choice raises its events inside the call to
 * Login; a Facebook choice hands over to FacebookHandler_Quillon, whose events come back through
 * the private On... methods and are raised again here. Subscribers have to be attached before
 * Login, since a guest's events are not repeated for late ones. Only a Facebook success writes the
 * stored sign-in type, which SignOut later reads and clears.
 */
using Dicewood.Engine;
using Dicewood.Game.Publisher;

namespace Dicewood.Game.Social;

/// <summary>
/// The sign-in dispatcher: records the chosen kind of sign-in, drives the social adapter and passes its
/// results on as its own events. One per device; the "static" events belong to the current device's
/// handler, so several devices in one process never hear each other.
/// </summary>
public sealed class LoginHandler
{
    public enum LoginType { GUEST = 0, FACEBOOK = 1, TWITTER = 2 }

    /// <summary>
    /// Holds 1 after a Facebook sign-in, the number of LoginType.FACEBOOK, so renumbering the enum
    /// would misread stored preferences.
    /// </summary>
    public const string AuthenticationTypeKey = "login_page_authetication_type";
    public const string PlayerNameKey = "player_name";

    private readonly Device _device;
    private Action? _authenticated;
    private Action? _authenticateFailed;
    private Action? _share;
    private Action<string?>? _loadPicture;
    private Action<string>? _loadName;

    public LoginType loginType;

    private LoginHandler(Device device)
    {
        _device = device;
        FacebookHandler_Quillon.FacebookAuthenticated += OnFacebookAuthenticated;
        FacebookHandler_Quillon.FacebookAuthenticateFailed += OnFacebookAuthenticationFailed;
        FacebookHandler_Quillon.FacebookLoadName += OnFacebookLoadName;
        FacebookHandler_Quillon.FacebookLoadPicture += OnFacebookLoadPicture;
        FacebookHandler_Quillon.FacebookShare += OnFacebookShare;
    }

    public static LoginHandler Instance => For(Device.Current ?? throw new InvalidOperationException("No current device"));

    public static LoginHandler For(Device device)
    {
        // Registered on first use, so later calls get the same handler and the Facebook events are
        // not subscribed twice for one device.
        if (device.TryGet<LoginHandler>(out var handler)) return handler;
        using (device.Enter()) return device.Register(new LoginHandler(device));
    }

    /// <summary>
    /// Adding and removing both look up the current device at that moment, so a subscriber must
    /// enter the same device for each; with no current device, Instance throws.
    /// </summary>
    public static event Action? Authenticated { add => Instance._authenticated += value; remove => Instance._authenticated -= value; }
    public static event Action? AuthenticateFailed { add => Instance._authenticateFailed += value; remove => Instance._authenticateFailed -= value; }
    public static event Action? Share { add => Instance._share += value; remove => Instance._share -= value; }
    /// <summary>The profile picture (a sprite name, or null for none).</summary>
    public static event Action<string?>? LoadPicture { add => Instance._loadPicture += value; remove => Instance._loadPicture -= value; }
    public static event Action<string>? LoadName { add => Instance._loadName += value; remove => Instance._loadName -= value; }

    public void Login(LoginType type)
    {
        // Set before any event, because LoginSceneCalls.OnAuthenticated reads it to pick the
        // backend sign-in.
        loginType = type;
        switch (type)
        {
            case LoginType.GUEST:
                _authenticated?.Invoke();
                _loadName?.Invoke("Guest");
                _loadPicture?.Invoke(null);
                break;
            case LoginType.FACEBOOK:
                // Without a network only a toast appears: neither the success nor the failure
                // event is raised.
                if (FacebookHandler_Quillon.For(_device).IsNetworkAvailable) FacebookHandler_Quillon.For(_device).Login();
                else Scenes.ToastPopup.Show(_device, "Network Not Available");
                break;
        }
    }

    /// <summary>
    /// A missing key also gives 0, the number of GUEST; isAuthenticated tells the two apart.
    /// </summary>
    public int getAuthenticatedType() => _device.Prefs.GetInt(AuthenticationTypeKey, 0);

    public bool isAuthenticated() => _device.Prefs.HasKey(AuthenticationTypeKey);

    public void SignOut()
    {
        // The type has to be read before its key is deleted; afterwards it would read 0 and the
        // Facebook sign-out would be skipped.
        if (getAuthenticatedType() == 1) FacebookHandler_Quillon.For(_device).SignOut();
        _device.Prefs.DeleteKey(AuthenticationTypeKey);
        _device.Prefs.DeleteKey(PlayerNameKey);
        _device.Log.Info("Sign OUt Successfully");
    }

    private void OnFacebookAuthenticated(LoginType type)
    {
        loginType = type;
        _device.Prefs.SetInt(AuthenticationTypeKey, 1);
        _authenticated?.Invoke();
    }

    private void OnFacebookAuthenticationFailed() => _authenticateFailed?.Invoke();

    private void OnFacebookLoadName(string name) => _loadName?.Invoke(name);

    private void OnFacebookLoadPicture(string? picture) => _loadPicture?.Invoke(picture);

    private void OnFacebookShare() => _share?.Invoke();
}
