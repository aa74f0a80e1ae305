using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Online;
using Dicewood.Game.Scenes;

namespace Dicewood.Game.Social;

/// <summary>
/// The sign-in screen's controller: the sign-in buttons act only once both agreements are ticked; the
/// legal pages open in the browser. A successful choice shows the loading overlay and starts the
/// backend sign-in; a failed one says so and leaves the player on this screen (there is no menu without a
/// session).
/// </summary>
public sealed class LoginSceneCalls
{
    public const string PrivacyPolicyPath = "pages/privacy";
    public const string UserAgreementPath = "pages/terms";

    public readonly Device device;
    public Node Loading = new();
    public ToggleNode privacyPolicyCheckbox = new();
    public ToggleNode userAgreementCheckbox = new();
    public Node? LanguageSelection;
    /// <summary>The e-mail sign-in form, opened by <see cref="Email"/>.</summary>
    public Node? EmailForm;

    private bool _listening;

    public LoginSceneCalls(Device device) => this.device = device;

    private LoginHandler Handler => LoginHandler.For(device);

    public void Guest()
    {
        if (CheckAgreements()) Handler.Login(LoginHandler.LoginType.GUEST);
    }

    public void Facebook()
    {
        if (CheckAgreements()) Handler.Login(LoginHandler.LoginType.FACEBOOK);
    }

    public void Twitter()
    {
        if (CheckAgreements()) Handler.loginType = LoginHandler.LoginType.TWITTER;
    }

    /// <summary>Opens the e-mail account form.</summary>
    public void Email()
    {
        if (CheckAgreements()) OpenEmailForm();
    }

    /// <summary>Opens the e-mail account form without asking for the agreements (given at the first sign-in).</summary>
    public void OpenEmailForm()
    {
        if (EmailForm is null) return;
        EmailForm.Active = true;
        device.Animations.Play(EmailForm, "ShowScreen");
    }

    public bool CheckAgreements()
    {
        if (!privacyPolicyCheckbox.IsOn)
        {
            ToastPopup.Show(device, "Please Agree Privacy Policy");
            return false;
        }
        if (!userAgreementCheckbox.IsOn)
        {
            ToastPopup.Show(device, "Please Agree User Agreement");
            return false;
        }
        return true;
    }

    public void PrivacyPolicy() => OpenPage(PrivacyPolicyPath);

    public void UserAgreements() => OpenPage(UserAgreementPath);

    private void OpenPage(string path)
    {
        if (device.TryGet<OnlineServices>(out var services)) device.Platform.OpenUrl(services.PageUrl(path));
    }

    public void OnLanguageSelectionClick()
    {
        if (LanguageSelection is not null) LanguageSelection.Active = true;
    }

    /// <summary>The chosen sign-in succeeded: the backend sign-in of that kind starts under the loading overlay.</summary>
    public void OnAuthenticated()
    {
        Loading.Active = true;
        var manager = KeystoneManager.For(device);
        if (Handler.loginType == LoginHandler.LoginType.FACEBOOK) manager.LoginWithFacebook();
        else manager.Login();
    }

    /// <summary>The sign-in failed: the player stays here and may choose again.</summary>
    public void OnAuthentionFailed()
    {
        ToastPopup.Show(device, "Authentication Failed");
        Loading.Active = false;
    }

    /// <summary>A backend step of the sign-in failed after the choice was accepted.</summary>
    public void OnSignInFailed(string message)
    {
        Loading.Active = false;
        if (ConnectionLostController.Instance?.IsShown != true) OnAuthentionFailed();
    }

    public void OnEnable()
    {
        if (_listening) return;
        _listening = true;
        LoginHandler.For(device);
        using (device.Enter())
        {
            LoginHandler.Authenticated += OnAuthenticated;
            LoginHandler.AuthenticateFailed += OnAuthentionFailed;
        }
        KeystoneManager.For(device).SignInFailed += OnSignInFailed;
    }

    public void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        using (device.Enter())
        {
            LoginHandler.Authenticated -= OnAuthenticated;
            LoginHandler.AuthenticateFailed -= OnAuthentionFailed;
        }
        if (device.TryGet<KeystoneManager>(out var manager)) manager.SignInFailed -= OnSignInFailed;
    }
}
