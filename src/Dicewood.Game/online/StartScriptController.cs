using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Social;

namespace Dicewood.Game.Online;

/// <summary>
/// The start of the sign-in screen: the starting coins on the guest and social buttons, and, for a
/// player who signed in before, the splash instead of the choice while the same kind of sign-in runs
/// again. When that fails the choice comes back (after a lost connection the splash tries again, waiting
/// longer each time, under the reconnecting window).
/// </summary>
public sealed class StartScriptController
{
    public readonly Device device;
    public TextNode facebookCoinsText = new();
    public TextNode guestCoinsText = new();
    public Node choice = new();
    public Node splash = new();
    public Node extraFacebookButton = new();

    /// <summary>Opens the e-mail sign-in form (its address filled in), for a player whose kept session is gone.</summary>
    public Action? openEmailForm;

    public StartScriptController(Device device) => this.device = device;

    public bool SignedInBefore => device.Prefs.HasKey(KeystoneManager.LoggedTypeKey);

    public void Start()
    {
        device.Log.Info("START SCRIPT");
        facebookCoinsText.Text = Scenes.CoinText.Format(StaticStrings.initCoinsCountFacebook);
        guestCoinsText.Text = Scenes.CoinText.Format(StaticStrings.initCoinsCountGuest);
        extraFacebookButton.Active = false;
        var manager = KeystoneManager.For(device);
        manager.SignInFailed += OnSignInFailed;
        manager.StoredSessionRefused += AskForSignIn;
        if (ReconnectWindowController.Instance is { } window) window.Cancelled += ShowChoice;
        // The start-up probe found no server: say so once, with the offline table at hand.
        if (device.Find<Publisher.PluginManager>() is { isInternetAvailable: false } && device.Find<OnlineServices>() is { ProbeFailureShown: false } services)
        {
            services.ProbeFailureShown = true;
            ConnectionLostController.For(device).showDialog();
        }
        if (SignedInBefore) SignInAgain();
        else ShowChoice();
    }

    public void Stop()
    {
        if (device.TryGet<KeystoneManager>(out var manager))
        {
            manager.SignInFailed -= OnSignInFailed;
            manager.StoredSessionRefused -= AskForSignIn;
        }
        if (ReconnectWindowController.Instance is { } window) window.Cancelled -= ShowChoice;
        device.StopAllOf(this);
    }

    /// <summary>Signs in the way the player did last time, behind the splash.</summary>
    public void SignInAgain()
    {
        choice.Active = false;
        splash.Active = true;
        var manager = KeystoneManager.For(device);
        switch (device.Prefs.GetString(KeystoneManager.LoggedTypeKey))
        {
            case KeystoneManager.EmailType or KeystoneManager.FacebookType when ProtectedCredentials.For(device).Get(ProtectedCredentials.SessionTicketKey) is not null:
                manager.ResumeStoredSession();
                break;
            case KeystoneManager.EmailType or KeystoneManager.FacebookType:
                AskForSignIn();
                break;
            default:
                manager.Login();
                break;
        }
    }

    /// <summary>
    /// No session to resume: the player signs in by hand, an e-mail player on the e-mail form with the
    /// address filled in. Nothing here signs in again by itself, so the reconnecting window goes.
    /// </summary>
    private void AskForSignIn()
    {
        ReconnectWindowController.Instance?.destroy();
        ShowChoice();
        if (device.Prefs.GetString(KeystoneManager.LoggedTypeKey) == KeystoneManager.EmailType) openEmailForm?.Invoke();
    }

    public void ShowChoice()
    {
        device.Timers.Cancel(this, "SignInAgain");
        splash.Active = false;
        choice.Active = true;
    }

    private void OnSignInFailed(string message)
    {
        if (!splash.Active) return;
        if (ReconnectWindowController.Instance is { } window)
        {
            // The server may be back in a moment: try again while the player waits, a little later each time.
            ConnectionLostController.Instance?.hideDialog();
            device.Timers.Arm(this, "SignInAgain", window.TryFailed(), SignInAgain);
            return;
        }
        ShowChoice();
    }
}
