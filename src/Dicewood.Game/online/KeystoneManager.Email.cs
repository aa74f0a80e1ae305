/*
 * Runs the e-mail side of signing in: it takes what was typed into the nodes held in `forms`,
 * sends it to the backend and reacts to the answer. Sign-in and registration both claim the
 * attempt through BeginSignIn. On success their callbacks store the player id, remember the
 * account, start the record work and end in GetTidewireToken, which leads on to the connections.
 * On refusal they show a text on the form and call FailSignIn. Callbacks read `forms` again, since
 * the screen can change before the answer comes. Password reset leaves the sign-in state alone and
 * only changes its own information text.
 */
using Dicewood.Engine.Ui;
using Dicewood.Game.Social.Localization;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Online;

/// <summary>The screen objects of the e-mail sign-in, registration and password-reset forms.</summary>
public sealed class LoginForms
{
    public InputFieldNode loginEmail = new();
    public InputFieldNode loginPassword = new();
    public TextNode loginInvalidEmailorPassword = new();
    public Node loginCanvas = new();
    public InputFieldNode regiterEmail = new();
    public InputFieldNode registerPassword = new();
    public InputFieldNode registerNickname = new();
    public TextNode registerInvalidInput = new();
    public Node registerCanvas = new();
    public InputFieldNode resetPasswordEmail = new();
    public TextNode resetPasswordInformationText = new();
}

public sealed partial class KeystoneManager
{
    public const string InvalidInputMessage = "Invalid input specified";
    public const string ResetMailSentMessage = "Email sent to your address. Check your inbox";
    public const string ResetMailFailedMessage = "Account with specified email doesn't exist";

    /// <summary>
    /// E-mail sign-in with the address and password of the form. The address is remembered for the form,
    /// the password never: the next start resumes the session instead.
    /// </summary>
    public void LoginWithEmailAccount()
    {
        var f = forms;
        if (f is not null) f.loginInvalidEmailorPassword.Active = false;
        var email = f?.loginEmail.Text.Trim() ?? "";
        // The password is taken as typed, while the address is trimmed. With no form both are
        // empty strings and the request still goes out.
        var password = f?.loginPassword.Text ?? "";
        if (!BeginSignIn()) return;
        _backend.LoginWithEmail(email, password, result =>
        {
            KeystoneId = result.PlayerId;
            Log("Got KeystoneID: " + KeystoneId);
            if (forms is { } shown)
            {
                shown.loginCanvas.Active = false;
                shown.loginPassword.Text = "";
            }
            RememberEmailAccount(email);
            Log(result.NewlyCreated ? "(new account)" : "(existing account)");
            // KeepOrSetName uses this fallback only if the record has no player name. It raises
            // the pending-work count at once, so it must run before GetTidewireToken: the record
            // load waits for that count to reach zero.
            KeepOrSetName(game.nameMy.Length > 0 ? game.nameMy : NameFromEmail(email), facebook: false, EmailType);
            GetTidewireToken();
        }, error =>
        {
            if (forms is { } shown)
            {
                shown.loginInvalidEmailorPassword.Localised(device, BackendErrorText.Key(error));
                shown.loginInvalidEmailorPassword.Active = true;
            }
            Log("Error logging in player with custom ID: " + error.Message);
            // Clears the signing-in flag so that BeginSignIn accepts another try. The reason is
            // already on the form, so no connection-lost dialog is asked for.
            FailSignIn(error.Message, showConnectionLost: false);
        });
    }

    /// <summary>Registers an e-mail account from the form and signs in to it.</summary>
    public void RegisterNewAccountWithID()
    {
        if (forms is not { } f) return;
        var email = f.regiterEmail.Text.Trim();
        var password = f.registerPassword.Text;
        var nickname = f.registerNickname.Text.Trim();
        f.registerInvalidInput.Active = false;
        // Six characters is the shortest password accepted, and a nickname of spaces alone is
        // empty after trimming. Checking before BeginSignIn means rejected input leaves no attempt
        // to undo.
        if (!AccountInputRules.IsValidEmail(email) || password.Length <= 5 || nickname.Length == 0)
        {
            f.registerInvalidInput.Localised(device, InvalidInputMessage);
            f.registerInvalidInput.Active = true;
            return;
        }
        if (!BeginSignIn()) return;
        _backend.RegisterUser(email, password, null, false, result =>
        {
            KeystoneId = result.PlayerId;
            Log("Got KeystoneID: " + KeystoneId);
            if (forms is { } shown) shown.registerCanvas.Active = false;
            RememberEmailAccount(email);
            // The nickname is known here, so it is set and written directly, without the record
            // read that sign-in needs.
            game.nameMy = nickname;
            SetDisplayName();
            SaveSignInData(new Dictionary<string, string>
            {
                [MyPlayerData.LoggedTypeKey] = EmailType,
                [MyPlayerData.PlayerName] = nickname,
            });
            GetTidewireToken();
        }, error =>
        {
            if (forms is { } shown)
            {
                shown.registerInvalidInput.Localised(device, BackendErrorText.Key(error));
                shown.registerInvalidInput.Active = true;
            }
            Log("Error registering new account with email: " + error.Message + "\n" + error.Details);
            FailSignIn(error.Message, showConnectionLost: false);
        });
    }

    /// <summary>Sends a password-reset mail to the address in the reset form.</summary>
    public void resetPassword()
    {
        if (forms is not { } f) return;
        f.resetPasswordInformationText.Active = false;
        // The server answers alike for addresses with and without an account; a refusal is a limit, the network or
        // an address it cannot take (an empty field), each said as it is.
        _backend.SendAccountRecoveryEmail(f.resetPasswordEmail.Text.Trim(), () => ShowResetInfo(ResetMailSentMessage),
            error => ShowResetInfo(error.Code is BackendErrorCodes.TooManyRequests or BackendErrorCodes.NetworkError or BackendErrorCodes.Timeout
                or BackendErrorCodes.InvalidInput ? BackendErrorText.Key(error) : ResetMailFailedMessage));
    }

    private void ShowResetInfo(string text)
    {
        if (forms is not { } f) return;
        f.resetPasswordInformationText.Localised(device, text);
        f.resetPasswordInformationText.Active = true;
    }

    /// <summary>
    /// Call only after the backend has accepted the account, because KeepSession stores the ticket
    /// of the current session. ResumeStoredSession later reads both preferences for its fallback
    /// name and sign-in kind.
    /// </summary>
    private void RememberEmailAccount(string email)
    {
        Prefs.SetString(EmailAccountKey, email);
        Prefs.SetString(LoggedTypeKey, EmailType);
        Prefs.Save();
        KeepSession();
    }

    private static string NameFromEmail(string email)
    {
        var at = email.IndexOf('@');
        var name = at > 0 ? email[..at] : email;
        return name.Length > 20 ? name[..20] : name;
    }
}
