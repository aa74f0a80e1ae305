/*
 * Carries calls from the game to the platform's native helper, and its answers back. Outgoing work
 * is a method name with arguments passed to INativeLibrary; answers arrive in Receive as a method
 * name and one string. An alert answers just "yes" or "no", so the dialog type stored when it was
 * shown decides what the answer means. PublisherStartup creates this object before StackManager,
 * which attaches itself here, and runs Start once CancelScheduledNotifications is set and the
 * other components exist. An unhandled back key goes to the page stack, then to the exit behaviour
 * the server data selects.
 */
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Online;
using Dicewood.Services.Publisher;

namespace Dicewood.Game.Publisher;

/// <summary>
/// The game's side of the native helper: calls it by method name and takes its answers (alerts, the
/// exit page, promotion codes, shares) sent to the "PluginManager" object. Also watches the back key.
/// </summary>
public sealed class QuillonLibHandler_Quillon
{
    /// <summary>
    /// StackManager.RunTop gives this name to the node it hands a SCREENOBJECTPARAM page when the
    /// back key closes it.
    /// </summary>
    public const string BACKBUTONCODE = "BTN_BACK";
    /// <summary>
    /// The name Receive is registered under and the one told to the native side in Initilize and
    /// showWebView; if they differ, answers do not reach Receive.
    /// </summary>
    public const string CallbackObject = "PluginManager";
    /// <summary>
    /// Start creates the channel under this id and SetLocalNotification posts to it, so both have
    /// to use the same value.
    /// </summary>
    public const string ChannelId = "channel_id";

    private readonly Device _device;

    public QuillonLibHandler_Quillon(Device device, INativeLibrary native)
    {
        _device = device;
        nativeFunctionalities = native;
        device.Register(this);
        // Registered in the constructor, before Start tells the native side this name, so that
        // even an early answer finds its receiver.
        NativeMessageTargets.Of(device).Add(CallbackObject, Receive);
        // The native layer's dialog is on top of everything: it takes the key first. The stack and the
        // exit behaviour run only when no screen of the game acted on the key.
        device.Input.BackPressed += CloseNativeOnBack;
        device.Input.BackUnhandled += OnBackButton;
        device.Platform.Resumed += OnResumed;
        // Covers quits that bypass Quit() below, such as QuitOnEscapeOrBack calling Platform.Quit
        // directly.
        device.Platform.Quitting += () => GameDataHandler.Instance?.Save();
    }

    public static QuillonLibHandler_Quillon? Instance => Device.CurrentInstance<QuillonLibHandler_Quillon>();

    public INativeLibrary nativeFunctionalities { get; }
    public bool isWebViewShown { get; private set; }
    /// <summary>
    /// Null until StackManager's constructor sets it; OnBackButton treats null like an empty stack.
    /// </summary>
    public StackManager? StackManager { get; set; }
    /// <summary>
    /// Written by both alert methods, so a second alert replaces the first one's type and the next
    /// answer is read as the second's. It returns to NONE when the update dialog is cancelled or
    /// the app resumes; after other answers the last type stays.
    /// </summary>
    public NativeDialogType nativeDialogType { get; private set; } = NativeDialogType.NONE;

    /// <summary>Start: greet the native side, make the notification channel, drop scheduled notifications.</summary>
    public void Start()
    {
        nativeFunctionalities.Call("Initilize", CallbackObject);
        CreateNotificationChannel("channel name", "channel_description", ChannelId);
        CancelScheduledNotifications?.Invoke();
    }

    /// <summary>Set by the local notification layer: what "cancel the scheduled notifications" means at start.</summary>
    public Action? CancelScheduledNotifications { get; set; }

    /// <summary>
    /// A missing PluginManager counts as offline, because null is not equal to true.
    /// </summary>
    private static bool Online => PluginManager.Instance?.isInternetAvailable == true;

    private void Receive(string method, string argument)
    {
        // The labels are the C# method names, so renaming a callback also changes the message the
        // native side has to send. For example, "AlertCallback" with "yes" runs
        // AlertCallback("yes").
        switch (method)
        {
            case nameof(AlertCallback): AlertCallback(argument); break;
            case nameof(WebViewCallback): WebViewCallback(argument); break;
            case nameof(PromoCallback): PromoCallback(argument); break;
            case nameof(OnShareAppNotFound): OnShareAppNotFound(argument); break;
            default: _device.Log.Write("Native answer not understood: " + method); break;
        }
    }

    // ---- simple calls ---------------------------------------------------------------------------

    public void CreateNotificationChannel(string channel_name, string channel_description, string channel_id) =>
        nativeFunctionalities.Call("createNotificationChannel", channel_name, channel_description, channel_id);

    public bool IsGameAlreadyInstalled(string packageName) => nativeFunctionalities.CallBool("isAppInstalled", packageName);

    /// <summary>Shows a message key's text in the current language as the platform's toast.</summary>
    public void ShowToast(string msg) => nativeFunctionalities.Call("showMessage", Social.Localization.LanguageHandler.For(_device).Text(msg));

    public void ShowLoading() => nativeFunctionalities.Call("showLoading", "Loading", "Wait");

    public void DismissLoading() => nativeFunctionalities.Call("dismissLoading");

    public void HideIcon(int HideDelayTime, int UnHideDelaytime) => nativeFunctionalities.Call("hideIcon", HideDelayTime, UnHideDelaytime);

    public void UnHideIcon() => nativeFunctionalities.Call("unHideIcon");

    /// <summary>
    /// The id is the handle CancelNotification needs to withdraw this notification later.
    /// </summary>
    public void SetLocalNotification(int id, long timeInMilliSeconds, string message) =>
        nativeFunctionalities.Call("SetNotification", id, timeInMilliSeconds, _device.App.ProductName, message,
            "ic_onesignal_large_icon_default", "ic_stat_onesignal_default", StaticStrings.AndroidPackageName, ChannelId);

    public void CancelNotification(int id) => nativeFunctionalities.Call("CancelNotification", id);

    /// <summary>
    /// Keeps at most three letters of the upper-case name: Arm64 becomes "ARM64" and then "ARM",
    /// the same result as 32-bit Arm, while X64 stays "X64".
    /// </summary>
    public static string GetArchitecture()
    {
        var arch = System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString().ToUpperInvariant();
        return arch.Length > 3 ? arch[..3] : arch;
    }

    // ---- alerts ---------------------------------------------------------------------------------

    public void ShowAlertDialog(string msg, string yes, string no, NativeDialogType type)
    {
        // Stored before the call, so the type is already in place if the answer arrives while the
        // call is still running.
        nativeDialogType = type;
        nativeFunctionalities.Call("showAlertDialog", _device.App.ProductName, msg, yes, no, false);
    }

    public void ShowAlertPromoCode(NativeDialogType type) => ShowAlertPromoCode("Enter PromoCode", "Apply", "Cancel", type);

    /// <summary>
    /// Differs from ShowAlertDialog in the last native argument, true instead of false. The entered
    /// code comes back through PromoCallback, not AlertCallback.
    /// </summary>
    public void ShowAlertPromoCode(string msg, string yes, string no, NativeDialogType type)
    {
        nativeDialogType = type;
        nativeFunctionalities.Call("showAlertDialog", _device.App.ProductName, msg, yes, no, true);
    }

    public void AlertCallback(string eventName)
    {
        // Any other text is dropped before the stored type is looked at. "no" has an effect just
        // for the update dialog, where start-up waits for the player's decision.
        if (eventName is not ("yes" or "no")) return;
        var yes = eventName == "yes";
        switch (nativeDialogType)
        {
            case NativeDialogType.EXITPAGE:
                if (yes) Quit();
                break;
            case NativeDialogType.SHAREPOPUP:
                if (yes) PluginManager.Instance?.NativeShare(NativeShare.COMMON);
                break;
            case NativeDialogType.RATEPOPUP:
                if (yes)
                {
                    PluginManager.Instance?.RateUS();
                    GameDataHandler.Instance?.SetRated();
                }
                break;
            case NativeDialogType.UPDATEPOPUP:
                if (yes)
                {
                    PluginManager.Instance?.RateUS();
                    // A desktop window stays in front while the browser shows the store: the dialog comes
                    // back, so the player can go on with "Cancel" (coming back from the background does too).
                    ShowAlertDialog(PluginManager.UpdateMessage, "Update", "Cancel", NativeDialogType.UPDATEPOPUP);
                }
                else
                {
                    // Cleared before the facade is told, so a later Resumed event finds no pending
                    // update dialog and does not report the cancellation a second time. OnResumed
                    // keeps the same order.
                    nativeDialogType = NativeDialogType.NONE;
                    PluginManager.Instance?.OnUpdateVersionCancel();
                }
                break;
        }
    }

    private void OnResumed()
    {
        if (nativeDialogType != NativeDialogType.UPDATEPOPUP) return;
        nativeDialogType = NativeDialogType.NONE;
        PluginManager.Instance?.OnUpdateVersionCancel();
    }

    private void Quit()
    {
        GameDataHandler.Instance?.Save();
        _device.Platform.Quit();
    }

    // ---- sharing --------------------------------------------------------------------------------

    public void NativeSharing(NativeShare target, string link = "")
    {
        if (PluginManager.Instance is null || !Online)
        {
            ShowToast("Internet Not Available");
            return;
        }
        // Without server data the share texts are the initial values of a new Share, so sharing
        // still works.
        var share = ServerDataHandler.Instance?.BaseData?.Share ?? new Share();
        switch (target)
        {
            case NativeShare.FACEBOOK: nativeFunctionalities.Call("nativeShare", "com.facebook.katana", share.FacebookShare); break;
            case NativeShare.TWITTER: nativeFunctionalities.Call("nativeShare", "com.twitter.android", share.TwitterShare); break;
            case NativeShare.WHATSAPP: nativeFunctionalities.Call("nativeShare", "com.whatsapp", share.WhatsAppShare); break;
            case NativeShare.INSTAGRAM: nativeFunctionalities.Call("nativeShare", "com.instagram.android", share.FacebookShare); break;
            case NativeShare.COMMON: nativeFunctionalities.Call("nativeIntentShare", StorePages.WebPage(StaticStrings.AndroidPackageName)); break;
            case NativeShare.LINK: nativeFunctionalities.Call("nativeIntentShare", link); break;
        }
    }

    /// <summary>
    /// The ids must match the ones NativeSharing sends; an id not listed here shows no toast.
    /// </summary>
    public void OnShareAppNotFound(string pkg)
    {
        var text = pkg switch
        {
            "com.facebook.katana" => "Facebook App Not Installed",
            "com.whatsapp" => "WhatsApp  Not Installed",
            "com.twitter.android" => "Twitter App Not Installed",
            "com.instagram.android" => "Instagram App Not Installed",
            _ => null,
        };
        if (text != null) ShowToast(text);
    }

    // ---- exit web page --------------------------------------------------------------------------

    public void LoadWebView()
    {
        var page = ServerDataHandler.Instance?.CommonData?.ExitPage;
        if (page == null) return;
        var portrait = PublisherSettings.Current.isPotraitGame;
        // This form, with an address and a callback object, hands over the page; ShowWebView's
        // call without arguments shows it. isWebViewShown therefore stays unchanged here.
        nativeFunctionalities.Call("showWebView", portrait ? page.Portrait_Link : page.Landscape_Link, CallbackObject);
    }

    public void ShowWebView()
    {
        var scene = _device.Scenes.Active?.Name;
        // Returning here leaves isWebViewShown false, so the next back press tries to show the
        // page again.
        if (scene is "SampleScene" or "BaseScene" || !Online) return;
        isWebViewShown = true;
        nativeFunctionalities.Call("showWebView");
    }

    public void HideWebView()
    {
        if (!Online) return;
        isWebViewShown = false;
        nativeFunctionalities.Call("hideWebView");
    }

    public void WebViewCallback(string action)
    {
        // "close" leaves the whole game, while "no" just hides the page.
        switch (action)
        {
            case "close": Quit(); break;
            case "no": HideWebView(); break;
            case "rateit": PluginManager.Instance?.RateUS(); break;
            default:
                // Anything else names an app to show in the store, but only a well-formed package id is taken.
                if (StorePages.IsPackageId(action)) _device.Platform.OpenUrl(StorePages.MarketPage(action));
                else _device.Log.Write("Exit page answer ignored: not a package id");
                break;
        }
    }

    // ---- promotion code -------------------------------------------------------------------------

    public void PromoCallback(string promocode)
    {
        if (!Online)
        {
            ShowToast("Internet Not Available");
            return;
        }
        var promo = ServerDataHandler.Instance?.BaseData?.Promo;
        // Missing server data or an empty configured code refuses every entry. Case and outer
        // spaces of the entry do not matter: " Gold5 " matches a configured "GOLD5", since both
        // become "gold5".
        if (promo == null || promo.PromoCode.Length == 0
            || !string.Equals(promocode.Trim().ToLowerInvariant(), promo.PromoCode.ToLowerInvariant(), StringComparison.Ordinal))
        {
            ShowToast("Invalid PromoCode");
            return;
        }
        // This local flag spares a request for a code already used; if no game data is loaded, the
        // check passes and the server decides.
        if (GameDataHandler.Instance?.GameData?.isPromoCodeApplied == true)
        {
            ShowToast("Promo Code is valid for one time..!");
            return;
        }
        // The server checks the code once more, keeps it to one use per account and adds the coins.
        if (_device.Find<PromoCodeRedeemer>() is not { } redeemer)
        {
            ShowToast("Promo code could not be checked, try again later");
            return;
        }
        redeemer.Redeem(promocode.Trim(), OnPromoAnswer);
    }

    private void OnPromoAnswer(PublisherOutcome<PromoCodeResponse> answer)
    {
        if (answer.Ok)
        {
            PluginManager.Instance?.OnPromoCodeSuccess(answer.Value!.CoinsAdded);
            GameDataHandler.Instance?.SetPromoCodeApplied();
            ShowToast("Promo Code Applied Successfully..!");
            return;
        }
        switch (answer.ErrorCode)
        {
            case "PromoCodeUsed":
                // The account has used the code although this device had not noted it; setting the
                // flag stops the next try before a request is sent.
                GameDataHandler.Instance?.SetPromoCodeApplied();
                ShowToast("Promo Code is valid for one time..!");
                break;
            case "InvalidPromoCode": ShowToast("Invalid PromoCode"); break;
            // The applied flag stays unset here, so the player can enter the code again later.
            default:
                _device.Log.Write("Promo code not checked: " + answer.Error);
                ShowToast("Promo code could not be checked, try again later");
                break;
        }
    }

    // ---- back key -------------------------------------------------------------------------------

    private void CloseNativeOnBack()
    {
        // Marking the key handled keeps BackUnhandled, and with it OnBackButton, from running.
        // RecordingNativeLibrary answers false here, so in headless runs the key passes on.
        if (nativeFunctionalities.CallBool("onBackPressed")) _device.Input.BackHandled = true;
    }

    public void OnBackButton()
    {
        if (StackManager is { pages.Count: > 0 } stack)
        {
            // RunTop does not remove the entry; the page's own close operation has to call Pop, or
            // the next press runs the same entry again.
            stack.RunTop();
            return;
        }
        if (Online && ServerDataHandler.Instance?.BaseData is { } data)
        {
            // 2 opens the facade's exit page, 1 toggles the web page (one press shows it, the next
            // hides it), 0 leaves the switch for the dialog below, and other numbers ignore the
            // key.
            switch (data.exitPageAdType)
            {
                case 2: PluginManager.Instance?.ExitPage(); return;
                case 1:
                    if (isWebViewShown) HideWebView();
                    else ShowWebView();
                    return;
                case 0: break;
                default: return;
            }
        }
        // Also reached when offline or without server data, so the player can still leave; "yes"
        // comes back to AlertCallback as EXITPAGE and quits.
        ShowAlertDialog("Do you want to exit?", "Yes", "No", NativeDialogType.EXITPAGE);
    }
}
