/*
 * Turns native method names into desktop behaviour: Call maps a name and its loose arguments to an
 * action, and CallBool answers yes-or-no questions the same way. What it draws hangs under one
 * full-size layer on the persistent root, and showing a toast, loading card, dialog or exit page
 * first removes the previous one of its kind. The player's choices travel back through Answer to
 * the object name stored by "Initilize", so that call must come first when answers should reach
 * another object than the default. Reminders are handed to the notification service.
 */
using System.Globalization;
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Publisher.Native;

/// <summary>
/// The desktop's native helper: answers the bridge's method names with screens drawn in the window (toasts,
/// the busy indicator, alert dialogs with an optional text field, the exit page), shares through the
/// clipboard and the system browser, the installed test against the configured list, and local
/// notifications. Its answers go by name to the object given at "Initilize", as the phone's helper does.
/// </summary>
public sealed class WindowNativeLibrary : INativeLibrary
{
    public const double ToastSeconds = 2.5;

    private readonly Device _device;
    private readonly Node _layer;
    private string _callbackObject = QuillonLibHandler_Quillon.CallbackObject;
    /// <summary>
    /// Set by "showWebView" with an argument and kept when the page is hidden, so later pages offer
    /// the same address until another call replaces it.
    /// </summary>
    private string? _webViewUrl;

    public WindowNativeLibrary(Device device, LocalNotificationService? notifications = null)
    {
        _device = device;
        // A service made here re-arms the kept notifications in its constructor and shows overdue
        // ones at once, so this line can already put a banner on the persistent root.
        Notifications = notifications ?? new LocalNotificationService(device);
        _layer = device.Scenes.PersistentRoot.Add(new Node("NativeLayer"));
        _layer.Stretch();
    }

    public LocalNotificationService Notifications { get; }

    /// <summary>The dialog on screen, or null.</summary>
    public Node? Dialog { get; private set; }
    public InputFieldNode? DialogField { get; private set; }
    public Node? Loading { get; private set; }
    public Node? WebView { get; private set; }
    public TextNode? LastToast { get; private set; }

    public void Call(string method, params object?[] args)
    {
        switch (method)
        {
            case "Initilize": _callbackObject = Text(args, 0); break;
            // The arguments arrive with the name first and the id third, while CreateChannel takes
            // the id first, hence the swap.
            case "createNotificationChannel": Notifications.CreateChannel(Text(args, 2), Text(args, 0)); break;
            case "showMessage": Toast(Text(args, 0)); break;
            case "showLoading": ShowLoading(Text(args, 0), Text(args, 1)); break;
            case "dismissLoading": DismissLoading(); break;
            case "nativeShare": Share(Text(args, 0), Text(args, 1)); break;
            case "nativeIntentShare": CopyLink(Text(args, 0)); break;
            // The guarded case must stay ahead of the plain one: with an argument the call only
            // stores the address, and a call without arguments draws the page.
            case "showWebView" when args.Length >= 1: _webViewUrl = Text(args, 0); break;
            case "showWebView": ShowWebView(); break;
            case "hideWebView": HideWebView(); break;
            // The fifth argument asks for a text field only when it is the boolean true; a missing
            // one, a null or the text "true" gives a plain dialog.
            case "showAlertDialog": ShowDialog(Text(args, 0), Text(args, 1), Text(args, 2), Text(args, 3), args.Length > 4 && args[4] is true); break;
            case "hideIcon":
            case "unHideIcon": _device.Log.Write("Native: " + method + " has no desktop equivalent"); break;
            case "SetNotification":
                // The id and the delay in milliseconds must be present and convertible, or this
                // line throws; a missing title or message becomes empty text.
                Notifications.Schedule(Number(args, 0), Convert.ToInt64(args[1], CultureInfo.InvariantCulture), Text(args, 2), Text(args, 3));
                break;
            case "CancelNotification": Notifications.Cancel(Number(args, 0)); break;
            default: _device.Log.Write("Native method unknown: " + method); break;
        }
    }

    /// <summary>
    /// "onBackPressed" is a question with a side effect: true means this layer used the key.
    /// Unknown names give false without a log line, unlike in Call.
    /// </summary>
    public bool CallBool(string method, params object?[] args) => method switch
    {
        "isAppInstalled" => PublisherSettings.Current.InstalledPackages.Contains(Text(args, 0)),
        "onBackPressed" => CloseOnBack(),
        _ => false,
    };

    /// <summary>
    /// A missing index or a null gives empty text, and the invariant culture keeps numbers from
    /// changing with the machine's settings.
    /// </summary>
    private static string Text(object?[] args, int i) => i < args.Length ? Convert.ToString(args[i], CultureInfo.InvariantCulture) ?? "" : "";

    private static int Number(object?[] args, int i) => Convert.ToInt32(args[i], CultureInfo.InvariantCulture);

    private void Answer(string method, string argument)
    {
        if (!NativeMessageTargets.Of(_device).Send(_callbackObject, method, argument))
            _device.Log.Write($"Native answer {method} has no receiver {_callbackObject}");
    }

    // ---- toasts and busy indicator ------------------------------------------------------------

    public void Toast(string message)
    {
        if (LastToast?.Parent is { } old) _device.Destroy(old);
        var pill = _layer.Add(Card("NativeToast", new Color(20, 20, 30, 230), radius: 30, shadow: false));
        pill.AnchorMin = pill.AnchorMax = new System.Numerics.Vector2(0.5f, 1);
        pill.Pivot = new System.Numerics.Vector2(0.5f, 1);
        pill.Position = new System.Numerics.Vector2(0, -60);
        // Allows 13 units a character plus 80, kept within 240 to 1200: 10 characters give 210 and
        // so 240, 40 give 600, 100 give 1380 and so 1200, where ShrinkToFit has to make the text
        // fit.
        pill.Size = new System.Numerics.Vector2(Math.Clamp(message.Length * 13 + 80, 240, 1200), 60);
        pill.BlocksPointer = false;
        // The message comes in the player's language already (the toast callers look it up).
        LastToast = pill.Add(GameSceneWidgets.Text("Text", message, 24, Color.White)).Plain();
        LastToast.Stretch(8);
        LastToast.ShrinkToFit = true;
        // The callback holds this pill rather than LastToast, so an older toast's fade cannot take
        // down a newer one.
        _device.Tweens.FadeTo(pill, 0, 0.3).SetDelay(ToastSeconds).OnComplete(() => _device.Destroy(pill));
    }

    private LanguageHandler Texts => LanguageHandler.For(_device);

    private void ShowLoading(string title, string message)
    {
        DismissLoading();
        Loading = _layer.Add(new Node("NativeLoading"));
        Loading.Stretch();
        Loading.Add(Dimmer("Dim"));
        var card = Loading.Add(Card("Card")).Centered(420, 200);
        var spinner = card.Add(Image("Spinner", Art.Spinner)).CenterAt(210, 70, 72, 72);
        spinner.Tint = ButtonBlue;
        MessageObserver.Bind(card.Add(GameSceneWidgets.Text("Title", title, 28, Color.NearBlack, bold: true)).At(20, 116, 380, 36), Texts);
        MessageObserver.Bind(card.Add(GameSceneWidgets.Text("Message", message, 22, Color.NearBlack)).At(20, 150, 380, 30), Texts);
        _device.AddVisualUpdate(spinner, () => spinner.Rotation -= 360 * _device.UnscaledDeltaTime);
    }

    private void DismissLoading()
    {
        if (Loading != null) _device.Destroy(Loading);
        Loading = null;
    }

    // ---- alert dialog -------------------------------------------------------------------------

    private void ShowDialog(string title, string message, string yes, string no, bool withField)
    {
        // CloseDialog rather than Close, so a dialog replaced by a new one sends no answer. It
        // also clears DialogField, which the null check further down relies on to tell whether
        // this dialog has a field.
        CloseDialog();
        var dialog = _layer.Add(new Node("NativeDialog"));
        dialog.Stretch();
        dialog.Add(Dimmer("Dim"));
        var card = dialog.Add(Card("Card")).Centered(720, withField ? 420 : 340);
        MessageObserver.Bind(card.Add(GameSceneWidgets.Text("Title", title, 36, Color.NearBlack, bold: true)).At(30, 24, 660, 50), Texts);
        var text = MessageObserver.Bind(card.Add(GameSceneWidgets.Text("Message", message, 26, Color.NearBlack)), Texts);
        text.At(40, 84, 640, withField ? 70 : 130);
        text.Wrap = true;
        if (withField)
        {
            DialogField = card.Add(new InputFieldNode("Field") { Placeholder = "Code", MaxLength = 32, FontSize = 28, Fill = new Color(244, 240, 232), Radius = 14 }).Localised(Texts, "Code");
            DialogField.At(110, 170, 500, 70);
        }
        // With a field the card is 80 taller and the buttons sit 80 lower, so 44 units stay free
        // below them either way: 300 + 76 of 420, or 220 + 76 of 340.
        var buttonsY = withField ? 300 : 220;
        var noButton = MessageObserver.Bind(card.Add(Button("No", no, ButtonRed)).At(80, buttonsY, 260, 76), Texts);
        var yesButton = MessageObserver.Bind(card.Add(Button("Yes", yes, ButtonGreen)).At(380, buttonsY, 260, 76), Texts);
        noButton.OnClick.AddListener(() => Close("no"));
        yesButton.OnClick.AddListener(() => Close("yes"));
        if (DialogField != null)
        {
            DialogField.OnSubmit.AddListener(_ => Close("yes"));
            _device.Input.Focus(DialogField);
        }
        Dialog = dialog;
        _device.Animations.Play(card, "ShowScreen");
    }

    /// <summary>Closes the dialog with an answer; a text field's "yes" answers with the typed code instead.</summary>
    public void Close(string answer)
    {
        if (Dialog == null) return;
        // Read before CloseDialog, which clears the field. Null means the dialog had no field.
        var code = DialogField?.Text;
        // The dialog goes before the answer is sent, so a receiver that opens another dialog in
        // reply keeps it.
        CloseDialog();
        // With "ABC" typed, "yes" sends PromoCallback with "ABC" and "no" sends AlertCallback with
        // "no"; without a field both answers go to AlertCallback.
        if (code != null && answer == "yes") Answer("PromoCallback", code);
        else Answer("AlertCallback", answer);
    }

    private void CloseDialog()
    {
        if (Dialog != null) _device.Destroy(Dialog);
        Dialog = null;
        DialogField = null;
    }

    // The back key closes what this layer shows before the game sees it.
    private bool CloseOnBack()
    {
        if (Dialog != null) { Close("no"); return true; }
        // Sends the same answer as "Keep playing" and leaves the page up; "hideWebView" is what
        // takes it down.
        if (WebView != null) { Answer("WebViewCallback", "no"); return true; }
        return false;
    }

    // ---- shares -------------------------------------------------------------------------------

    private void Share(string package, string link)
    {
        // An app that is not on the configured list ends the share here: the link is neither
        // copied nor opened, and the receiver gets the package name.
        if (!PublisherSettings.Current.InstalledPackages.Contains(package))
        {
            Answer("OnShareAppNotFound", package);
            return;
        }
        CopyLink(link);
        _device.Platform.OpenUrl(link);
    }

    private void CopyLink(string link)
    {
        _device.Platform.SetClipboard(link);
        Toast(Texts.Text("Link copied to the clipboard"));
    }

    // ---- exit page ----------------------------------------------------------------------------

    private void ShowWebView()
    {
        HideWebView();
        var page = _layer.Add(new Node("NativeWebView"));
        page.Stretch();
        page.Add(Dimmer("Dim"));
        var card = page.Add(Card("Card", new Color(36, 26, 74))).Centered(900, 620);
        card.Add(GameSceneWidgets.Text("Title", "Thanks for playing!", 56, Color.White, bold: true)).At(40, 40, 820, 80).Localised(Texts, "Thanks for playing!");
        if (PluginManager.Instance?.gameExitTexture is { } picture)
            card.Add(new ImageNode("Picture") { Picture = picture, Fit = ImageFit.Contain }).At(250, 140, 400, 220);
        else card.Add(GameSceneWidgets.Text("Message", "Leave the game?", 32, Color.White)).At(40, 200, 820, 80).Localised(Texts, "Leave the game?");
        // The exit, stay and rate buttons only report "close", "no" or "rateit"; acting on the
        // choice and hiding the page are left to the receiver.
        card.Add(Button("Exit", "Exit", ButtonRed)).At(60, 420, 240, 80).Localised(Texts, "Exit").OnClick.AddListener(() => Answer("WebViewCallback", "close"));
        card.Add(Button("Stay", "Keep playing", ButtonGreen)).At(330, 420, 240, 80).Localised(Texts, "Keep playing").OnClick.AddListener(() => Answer("WebViewCallback", "no"));
        card.Add(Button("Rate", "Rate us", ButtonGold)).At(600, 420, 240, 80).Localised(Texts, "Rate us").OnClick.AddListener(() => Answer("WebViewCallback", "rateit"));
        if (_webViewUrl is { Length: > 0 } url)
            card.Add(Button("Browser", "Open the page in the browser", ButtonBlue, 22)).At(260, 530, 380, 60).Localised(Texts, "Open the page in the browser").OnClick.AddListener(() => _device.Platform.OpenUrl(url));
        WebView = page;
    }

    private void HideWebView()
    {
        if (WebView != null) _device.Destroy(WebView);
        WebView = null;
    }
}
