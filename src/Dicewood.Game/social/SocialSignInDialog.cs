/*
 * Builds a name-and-password card over the active scene, or over the persistent root when no scene
 * is active, and passes accepted input to its owner. The constructor creates the nodes, wires the
 * events and starts the opening animation, so no separate show call is needed. A valid submit only
 * calls onSubmit: the window stays up until the owner calls Close, and SetBusy and ShowError
 * report progress meanwhile. CANCEL and the back key share one path, which closes the window and
 * then calls onCancel.
 */
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Social;

/// <summary>
/// The social network's sign-in window: name and password. A name used for the first time becomes a new
/// social account with that password. Escape or CANCEL closes it without signing in.
/// </summary>
public sealed class SocialSignInDialog
{
    public const string Title = "Sign in to Dicewood Social";
    public const string Hint = "A new name makes a new social account with this password.";

    public readonly Node Window;
    public readonly InputFieldNode NameField;
    public readonly InputFieldNode PasswordField;
    public readonly TextNode Error;
    public readonly ButtonNode SignInButton;
    public readonly ButtonNode CancelButton;
    private readonly Device _device;
    private readonly Action _onCancel;
    /// <summary>
    /// Set once by Close and not reset, so a closed dialog cannot be reopened; a new one has to be
    /// constructed.
    /// </summary>
    private bool _closed;

    public SocialSignInDialog(Device device, Action<string, string> onSubmit, Action onCancel)
    {
        _device = device;
        _onCancel = onCancel;
        var parent = device.Scenes.Active?.Root ?? device.Scenes.PersistentRoot;
        Window = parent.Add(new Node("SocialSignIn"));
        Window.Stretch();
        Window.Add(Dimmer("Dim"));
        var card = Window.Add(Card("Card")).Centered(720, 560);
        var band = card.Add(new PanelNode("Band") { Fill = new Color(59, 89, 152), Radius = 24 }).At(0, 0, 720, 96);
        band.Add(Text("Title", Title, 34, Color.White, bold: true)).At(30, 18, 660, 60).Localised(device);
        card.Add(Text("NameLabel", "Name", 22, Color.NearBlack, align: TextAlign.Left)).At(60, 118, 600, 30).Localised(device);
        NameField = card.Add(Field("Name", "Your social name", maxLength: 50)).At(60, 150, 600, 64).Localised(device);
        card.Add(Text("PasswordLabel", "Password", 22, Color.NearBlack, align: TextAlign.Left)).At(60, 226, 600, 30).Localised(device);
        PasswordField = card.Add(Field("Password", "At least 6 characters", InputContent.Password)).At(60, 258, 600, 64).Localised(device);
        card.Add(Text("Hint", Hint, 18, new Color(90, 90, 110))).At(60, 330, 600, 30).Localised(device);
        Error = card.Add(Text("Error", "", 22, ButtonRed, bold: true)).At(60, 366, 600, 40).Plain();
        Error.Active = false;
        CancelButton = card.Add(Button("Cancel", "CANCEL", MessageDialog.Neutral)).At(60, 440, 280, 80).Localised(device);
        SignInButton = card.Add(Button("SignIn", "SIGN IN", new Color(59, 89, 152))).At(380, 440, 280, 80).Localised(device);
        CancelButton.OnClick.AddListener(Cancel);
        SignInButton.OnClick.AddListener(() =>
        {
            // The name is trimmed before the check, so spaces alone count as empty; the password
            // is measured and passed on exactly as typed. " Ann " with "abc123" submits "Ann",
            // while "abc12" shows the error and onSubmit is not called.
            var name = NameField.Text.Trim();
            if (name.Length == 0 || PasswordField.Text.Length < 6)
            {
                ShowError("Enter a name and a password of at least 6 characters.");
                return;
            }
            onSubmit(name, PasswordField.Text);
        });
        // Submitting from the password field raises the button's own click event, so both routes
        // go through the same checks.
        PasswordField.OnSubmit.AddListener(_ => SignInButton.OnClick.Invoke());
        // The device's input holds this handler until Close removes it.
        device.Input.BackPressed += Cancel;
        device.Animations.Play(Window, "ShowScreen");
    }

    public bool IsOpen => !_closed;

    /// <summary>Shows the text of a message key under the fields.</summary>
    public void ShowError(string text)
    {
        Error.Localised(_device, text);
        Error.Active = true;
    }

    /// <summary>
    /// Going busy hides the previous error; leaving busy does not touch it, so ShowError may come
    /// before or after SetBusy(false).
    /// </summary>
    public void SetBusy(bool busy)
    {
        SignInButton.Interactable = !busy;
        SignInButton.Text = busy ? "..." : "SIGN IN";
        if (busy) Error.Active = false;
    }

    /// <summary>
    /// Repeated calls do nothing. The parent check skips Destroy for a window already detached from
    /// the tree, but the back handler is removed either way.
    /// </summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        _device.Input.BackPressed -= Cancel;
        if (Window.Parent is not null) _device.Destroy(Window);
    }

    private void Cancel()
    {
        if (_closed) return;
        // Marks the back press as handled here. Close runs before the callback, so onCancel
        // already sees IsOpen as false.
        _device.Input.BackHandled = true;
        Close();
        _onCancel();
    }
}
