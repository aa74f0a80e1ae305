using Dicewood.Engine;
using Dicewood.Engine.Scenes;
using Dicewood.Engine.Ui;
using Dicewood.Game.Online;
using Dicewood.Game.Social;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Scenes;

/// <summary>
/// The sign-in scene: the choice (guest, social network, e-mail account) with the two agreements, the
/// splash while a returning player signs in again, the loading overlay, and the e-mail forms.
/// </summary>
public sealed class LoginSplashScene
{
    /// <summary>
    /// Taken from the manager's constant so that the name registered here and the one the manager
    /// uses cannot drift apart.
    /// </summary>
    public const string Name = KeystoneManager.LoginSceneName;
    public static readonly Color SocialBlue = new(59, 89, 152);

    public readonly Node root;
    public readonly LoginSceneCalls calls;
    public readonly StartScriptController start;
    public readonly KeystoneManager manager;
    public readonly ButtonNode guestButton;
    public readonly ButtonNode socialButton;
    public readonly ButtonNode emailButton;
    public readonly ButtonNode privacyLink;
    public readonly ButtonNode termsLink;
    public readonly LoginForms forms = new();
    public Node loginCard = null!, registerCard = null!, resetCard = null!;
    public ButtonNode loginButton = null!, registerButton = null!, resetButton = null!;
    private Action? _onBack;
    /// <summary>Places what is laid out by the measured width of its texts; run again when the language changes.</summary>
    private readonly List<Action> _layouts = new();
    private readonly Action<int> _relayout;
    public readonly ButtonNode languageButton;
    public readonly LanguageSelection languageSelection;

    public static void Register(Device device, int buildIndex = 2) =>
        device.Scenes.Register(Name, buildIndex, scene => Open(device, scene));

    public static LoginSplashScene Open(Device device, Scene scene)
    {
        var screen = new LoginSplashScene(device, scene.Root);
        device.Register(screen);
        scene.Own(new WhenUnloaded(() =>
        {
            screen.calls.OnDisable();
            LanguageHandler.For(device).LanguageChanged -= screen._relayout;
            screen.languageSelection.Destroy();
            if (screen._onBack is not null) device.Input.BackPressed -= screen._onBack;
            screen.start.Stop();
            if (ReferenceEquals(screen.manager.forms, screen.forms)) screen.manager.forms = null;
            device.Unregister(screen);
        }));
        screen.calls.OnEnable();
        screen.start.Start();
        if (device.Find<ScriptedRun>() is { } script && !screen.start.SignedInBefore) screen.RunScript(device, script);
        return screen;
    }

    private LoginSplashScene(Device device, Node parent)
    {
        using var scope = device.Enter();
        ConnectionLostController.For(device);
        manager = KeystoneManager.For(device);
        manager.forms = forms;
        calls = new LoginSceneCalls(device);
        start = new StartScriptController(device);

        root = parent.Add(new Node("LoginScreen"));
        root.Stretch();
        var background = root.Add(Image("Background", Art.Background(1)));
        background.Fit = ImageFit.Cover;
        background.Stretch();
        root.Add(Image("Logo", Art.Logo)).CenterAt(800, 150, 220, 220);
        var title = root.Add(Text("Title", "DICEWOOD", 56, Color.White, bold: true)).CenterAt(800, 290, 800, 70).Plain();
        title.ShadowColor = new Color(0, 0, 0, 120);

        // The choice.
        var choice = root.Add(Card("Choice")).CenterAt(800, 620, 900, 540);
        start.choice = choice;
        choice.Add(Text("Heading", "How do you want to play?", 36, Color.NearBlack, bold: true)).At(40, 24, 820, 50).Localised(device);
        var width = TextWidth(device);
        guestButton = ChoiceButton(device, choice, "Guest", "PLAY AS GUEST", ButtonGreen, 96, StaticStrings.initCoinsCountGuest, width, out start.guestCoinsText);
        socialButton = ChoiceButton(device, choice, "Social", "DICEWOOD SOCIAL", SocialBlue, 204, StaticStrings.initCoinsCountFacebook, width, out start.facebookCoinsText);
        emailButton = choice.Add(Button("Email", "E-MAIL ACCOUNT", MessageDialog.Neutral, 24)).At(250, 312, 400, 64).Localised(device);
        guestButton.OnClick.AddListener(calls.Guest);
        socialButton.OnClick.AddListener(calls.Facebook);
        emailButton.OnClick.AddListener(calls.Email);
        calls.privacyPolicyCheckbox = Agreement(device, choice, "PrivacyPolicy", "I agree to the", "Privacy Policy", out privacyLink);
        calls.userAgreementCheckbox = Agreement(device, choice, "UserAgreement", "I agree to the", "User Agreement", out termsLink);
        // Both agreement rows start at one x, the wider one centred on the card.
        _layouts.Add(() =>
        {
            float agreementsX = (900 - MathF.Max(AgreementWidth(calls.privacyPolicyCheckbox, privacyLink, width), AgreementWidth(calls.userAgreementCheckbox, termsLink, width))) / 2;
            PlaceAgreement(calls.privacyPolicyCheckbox, privacyLink, agreementsX, 400, width);
            PlaceAgreement(calls.userAgreementCheckbox, termsLink, agreementsX, 456, width);
        });
        privacyLink.OnClick.AddListener(calls.PrivacyPolicy);
        termsLink.OnClick.AddListener(calls.UserAgreements);
        start.extraFacebookButton = choice.Add(new Node("ExtraFacebook"));

        // The splash of a returning player.
        var splash = root.Add(new Node("Splash")).CenterAt(800, 620, 700, 200);
        start.splash = splash;
        var splashSpinner = splash.Add(Image("Spinner", Art.Spinner)).CenterAt(350, 50, 80, 80);
        splash.Add(Text("Text", "Signing in...", 32, Color.White, bold: true)).At(0, 110, 700, 50).Localised(device);
        device.AddVisualUpdate(splash, () => splashSpinner.Rotation -= 240 * device.UnscaledDeltaTime);
        splash.Active = false;

        // The language: a button in the corner opens the picker; a choice lays the measured rows out again.
        // Below the e-mail forms and the loading overlay, whose dimmers cover it as every other window's do.
        languageButton = root.Add(Button("Language", "LanguageName", ButtonBlue, 22)).At(1370, 24, 206, 56).Localised(device);
        languageButton.Icon = Art.IconLanguage;
        languageSelection = new LanguageSelection(device, root);
        languageButton.OnClick.AddListener(languageSelection.Show);

        BuildEmailForms(device);
        // The address of the last e-mail sign-in is kept (the password never is).
        forms.loginEmail.Text = device.Prefs.GetString(KeystoneManager.EmailAccountKey);
        start.openEmailForm = () =>
        {
            calls.OpenEmailForm();
            loginCard.Active = true;
            registerCard.Active = resetCard.Active = false;
        };

        // The loading overlay over everything of the scene.
        var loading = root.Add(new Node("Loading"));
        loading.Stretch();
        loading.Add(Dimmer("Dim"));
        var spinner = loading.Add(Image("Spinner", Art.Spinner)).CenterAt(800, 400, 100, 100);
        loading.Add(Text("Text", "Connecting...", 32, Color.White, bold: true)).CenterAt(800, 500, 600, 50).Localised(device);
        device.AddVisualUpdate(loading, () => spinner.Rotation -= 240 * device.UnscaledDeltaTime);
        loading.Active = false;
        calls.Loading = loading;

        foreach (var layout in _layouts) layout();
        _relayout = _ => { foreach (var layout in _layouts) layout(); };
        LanguageHandler.For(device).LanguageChanged += _relayout;
    }

    /// <summary>A scripted run ticks the agreements and presses what it asks for, once, as a player would.</summary>
    private void RunScript(Device device, ScriptedRun script)
    {
        if (script.SocialName is { } socialName)
        {
            script.SocialName = null;
            calls.privacyPolicyCheckbox.IsOn = true;
            calls.userAgreementCheckbox.IsOn = true;
            device.Input.Click(socialButton);
            if (Publisher.FacebookHandler_Quillon.For(device).Dialog is { } dialog)
            {
                dialog.NameField.Text = socialName;
                dialog.PasswordField.Text = script.SocialPassword;
                device.Input.Click(dialog.SignInButton);
            }
            return;
        }
        var press = script.Guest ? guestButton
            : script.Show switch
            {
                ScriptedRun.SocialSignIn => socialButton,
                ScriptedRun.EmailForm or ScriptedRun.RegisterForm => emailButton,
                _ => null,
            };
        if (press is null) return;
        script.Guest = false;
        calls.privacyPolicyCheckbox.IsOn = true;
        calls.userAgreementCheckbox.IsOn = true;
        device.Input.Click(press);
        if (script.Show == ScriptedRun.RegisterForm) device.Input.Click(loginCard.Find("ToRegister")!);
        if (press != guestButton) script.Show = null;
    }

    /// <summary>Width of a text on the canvas: measured by the window's font when there is one, else estimated.</summary>
    private static Func<string, float, bool, float> TextWidth(Device device)
    {
        // When the device has no measuring function, a character counts as 0.6 of the font size:
        // 10 characters at size 28 give 168, or 193.2 in bold.
        var measure = device.MeasureText;
        // The measure uses the regular face; bold glyphs run about a seventh wider.
        return (text, size, bold) => (measure?.Invoke(text, size) ?? text.Length * size * 0.6f) * (bold ? 1.15f : 1f);
    }

    /// <summary>A big choice button whose label, coin and amount read as one line centred on the button.</summary>
    private ButtonNode ChoiceButton(Device device, Node card, string name, string label, Color fill, float y, int coinsShown,
        Func<string, float, bool, float> width, out TextNode coins)
    {
        const float buttonW = 600, coinSize = 40, gap = 14, coinGap = 8;
        var button = card.Add(Button(name, "", fill)).At(150, y, buttonW, 90);
        var text = button.Add(Text("Label", "", 28, Color.White, bold: true, align: TextAlign.Left)).Localised(device, label);
        var coin = button.Add(Image("Coin", Art.Coin));
        var amount = coins = button.Add(Text("Coins", "", 24, Color.White, bold: true, align: TextAlign.Left)).Plain();
        _layouts.Add(() =>
        {
            float labelW = MathF.Min(width(text.Text, 28, true), buttonW - 200), amountW = width(CoinText.Format(coinsShown), 24, true);
            float x = MathF.Max(12, (buttonW - (labelW + gap + coinSize + coinGap + amountW)) / 2);
            text.At(x, 18, labelW + 12, 50);
            x += labelW + gap;
            coin.At(x, 23, coinSize, coinSize);
            amount.At(x + coinSize + coinGap, 21, MathF.Max(110, amountW + 12), 44);
        });
        return button;
    }

    // The switch's label starts this far into the toggle; a link button keeps this much room beside its text.
    private const float ToggleTextX = 86, LinkPadding = 16, LinkGap = 4;

    private static float AgreementWidth(ToggleNode toggle, ButtonNode link, Func<string, float, bool, float> width) =>
        ToggleTextX + width(toggle.Text ?? "", 22, false) + LinkGap + width(link.Text ?? "", 22, true) + LinkPadding;

    /// <summary>A switch with its sentence, and the link that goes right after the sentence's last word.</summary>
    private static ToggleNode Agreement(Device device, Node card, string name, string text, string link, out ButtonNode linkButton)
    {
        var toggle = card.Add(new ToggleNode(name + "Checkbox") { FontSize = 22, OnColor = ButtonGreen }).Localised(device, text);
        linkButton = card.Add(new ButtonNode(name + "Link")
        {
            FontSize = 22,
            TextColor = ButtonBlue,
            Fill = Color.Transparent,
            EdgeDepth = 0,
        }).Localised(device, link);
        return toggle;
    }

    private static void PlaceAgreement(ToggleNode toggle, ButtonNode link, float x, float y, Func<string, float, bool, float> width)
    {
        float toggleW = ToggleTextX + width(toggle.Text ?? "", 22, false) + 4;
        toggle.At(x, y, toggleW, 44);
        link.At(x + toggleW + LinkGap - LinkPadding / 2, y, width(link.Text ?? "", 22, true) + LinkPadding, 44);
    }

    private void BuildEmailForms(Device device)
    {
        var forms = this.forms;
        var email = root.Add(new Node("EmailForms"));
        email.Stretch();
        email.Add(Dimmer("Dim"));
        email.Active = false;
        calls.EmailForm = email;

        loginCard = FormCard(device, email, "LoginForm", "E-MAIL SIGN-IN");
        forms.loginCanvas = loginCard;
        forms.loginEmail = loginCard.Add(Field("Email", "E-mail address", InputContent.Email)).At(80, 110, 740, 64).Localised(device);
        forms.loginPassword = loginCard.Add(Field("Password", "Password", InputContent.Password)).At(80, 190, 740, 64).Localised(device);
        forms.loginInvalidEmailorPassword = loginCard.Add(Text("Invalid", "", 22, ButtonRed, bold: true)).At(80, 262, 740, 36).Plain();
        forms.loginInvalidEmailorPassword.Active = false;
        loginButton = loginCard.Add(Button("SignIn", "SIGN IN", ButtonGreen)).At(480, 310, 340, 80).Localised(device);
        loginButton.OnClick.AddListener(() =>
        {
            calls.Loading.Active = true;
            manager.LoginWithEmailAccount();
        });
        var toRegister = loginCard.Add(Button("ToRegister", "NEW ACCOUNT", ButtonBlue, 24)).At(80, 310, 360, 80).Localised(device);
        var toReset = loginCard.Add(LinkButton("ToReset", "Forgot the password?")).At(80, 410, 360, 44).Localised(device);
        var close = loginCard.Add(LinkButton("Close", "Back")).At(480, 410, 340, 44).Localised(device);

        registerCard = FormCard(device, email, "RegisterForm", "NEW E-MAIL ACCOUNT");
        forms.registerCanvas = registerCard;
        forms.regiterEmail = registerCard.Add(Field("Email", "E-mail address", InputContent.Email)).At(80, 100, 740, 60).Localised(device);
        forms.registerPassword = registerCard.Add(Field("Password", "Password (6 characters or more)", InputContent.Password)).At(80, 170, 740, 60).Localised(device);
        forms.registerNickname = registerCard.Add(Field("Nickname", "Nickname", maxLength: 20)).At(80, 240, 740, 60).Localised(device);
        forms.registerInvalidInput = registerCard.Add(Text("Invalid", "", 22, ButtonRed, bold: true)).At(80, 304, 740, 36).Plain();
        forms.registerInvalidInput.Active = false;
        registerButton = registerCard.Add(Button("Register", "REGISTER", ButtonGreen)).At(480, 350, 340, 80).Localised(device);
        registerButton.OnClick.AddListener(manager.RegisterNewAccountWithID);
        var registerBack = registerCard.Add(LinkButton("Back", "Back")).At(80, 368, 360, 44).Localised(device);
        registerCard.Active = false;

        resetCard = FormCard(device, email, "ResetForm", "RESET THE PASSWORD");
        forms.resetPasswordEmail = resetCard.Add(Field("Email", "E-mail address", InputContent.Email)).At(80, 130, 740, 64).Localised(device);
        forms.resetPasswordInformationText = resetCard.Add(Text("Information", "", 22, Color.NearBlack, bold: true)).At(80, 210, 740, 60).Plain();
        forms.resetPasswordInformationText.Wrap = true;
        forms.resetPasswordInformationText.Active = false;
        resetButton = resetCard.Add(Button("Send", "SEND MAIL", ButtonGreen)).At(480, 310, 340, 80).Localised(device);
        resetButton.OnClick.AddListener(manager.resetPassword);
        var resetBack = resetCard.Add(LinkButton("Back", "Back")).At(80, 328, 360, 44).Localised(device);
        resetCard.Active = false;

        void Show(Node card)
        {
            loginCard.Active = card == loginCard;
            registerCard.Active = card == registerCard;
            resetCard.Active = card == resetCard;
        }
        // The address typed for the sign-in goes along to the other forms, unless one already has its own.
        toRegister.OnClick.AddListener(() =>
        {
            if (forms.regiterEmail.Text.Length == 0) forms.regiterEmail.Text = forms.loginEmail.Text;
            Show(registerCard);
        });
        toReset.OnClick.AddListener(() =>
        {
            if (forms.resetPasswordEmail.Text.Length == 0) forms.resetPasswordEmail.Text = forms.loginEmail.Text;
            Show(resetCard);
        });
        registerBack.OnClick.AddListener(() => Show(loginCard));
        resetBack.OnClick.AddListener(() => Show(loginCard));
        close.OnClick.AddListener(() => email.Active = false);
        _onBack = () =>
        {
            if (!email.ActiveInHierarchy) return;
            device.Input.BackHandled = true;
            if (loginCard.Active) email.Active = false;
            else Show(loginCard);
        };
        device.Input.BackPressed += _onBack;
        // A form hidden by a successful sign-in closes the whole overlay.
        device.AddUpdate(email, () =>
        {
            if (email.Active && !loginCard.Active && !registerCard.Active && !resetCard.Active) email.Active = false;
        });
    }

    private static Node FormCard(Device device, Node parent, string name, string title)
    {
        var card = parent.Add(Card(name)).Centered(900, 480);
        card.Add(Text("Title", title, 36, Color.NearBlack, bold: true)).At(40, 24, 820, 56).Localised(device);
        return card;
    }

    /// <summary>
    /// With a transparent fill and no edge only the text is seen, yet it takes clicks like any
    /// other button.
    /// </summary>
    private static ButtonNode LinkButton(string name, string text) => new(name, text)
    {
        FontSize = 22,
        TextColor = ButtonBlue,
        Fill = Color.Transparent,
        EdgeDepth = 0,
    };
}

/// <summary>Flags of a scripted run (from the command line), registered on the device.</summary>
public sealed class ScriptedRun
{
    /// <summary>Sign in as a guest without clicks (the agreements are ticked for the player); used once.</summary>
    public bool Guest;

    /// <summary>The local seat of online matches plays by itself.</summary>
    public bool Autoplay;

    public const string SocialSignIn = "social-sign-in";
    public const string EmailForm = "email";
    public const string RegisterForm = "register";
    public const string SignOut = "sign-out";
    public const string TableConfig = "table-config";
    /// <summary>PRIVATE ROOM's table configuration, with its join by code.</summary>
    public const string PrivateRoom = "private-room";
    public const string Rename = "rename";
    /// <summary>LINK ACCOUNT's social sign-in, from the menu.</summary>
    public const string LinkAccount = "link-account";
    public const string Tables = "tables";
    /// <summary>Presses MENU 3 s into the first online match: the question whether to leave it.</summary>
    public const string LeaveQuestion = "leave-question";
    public const string Language = "language";
    public const string Settings = "settings";
    public const string Profile = "profile";
    public const string EditProfile = "edit-profile";
    public const string Leaderboards = "leaderboards";
    public const string Achievements = "achievements";
    /// <summary>PLAY OFFLINE's choice of rules and seats.</summary>
    public const string OfflineTable = "offline-table";
    public const string Friends = "friends";
    public const string AppRequests = "app-requests";
    public const string Wheel = "wheel";
    public const string ChatShop = "chat-shop";
    public const string EmojiShop = "emoji-shop";
    public static readonly string[] Screens = [SocialSignIn, EmailForm, RegisterForm, SignOut, TableConfig, PrivateRoom, Rename, LinkAccount, Tables, LeaveQuestion,
        Language, Settings, Profile, EditProfile, Leaderboards, Achievements, OfflineTable, Friends, AppRequests, Wheel, ChatShop, EmojiShop];

    /// <summary>The menu's windows that <see cref="Show"/> can open.</summary>
    public static readonly string[] MenuScreens = [SignOut, TableConfig, PrivateRoom, Rename, LinkAccount, Tables, Language, Settings, Profile, EditProfile, Leaderboards, Achievements, OfflineTable, Friends,
        AppRequests, Wheel, ChatShop, EmojiShop];

    /// <summary>Once in the menu, buy this chat pack (0 to 5) from its shop.</summary>
    public int? BuyChat;

    /// <summary>Once in the menu, buy this emoji pack (0 to 4) from its shop.</summary>
    public int? BuyEmoji;

    /// <summary>Once in the menu (after any purchase), spin the wheel: "paid", or "free" once the free spin is due.</summary>
    public string? SpinWheel;

    /// <summary>Sign in with the social network under this name (the password is <see cref="SocialPassword"/>); used once.</summary>
    public string? SocialName;
    public string SocialPassword = "";

    /// <summary>Once in the menu, befriend the social user of this name.</summary>
    public string? Befriend;

    /// <summary>Once in the menu, challenge the friend of this name from the friends screen into a new private room.</summary>
    public string? Challenge;

    /// <summary>Accept every private-room invitation.</summary>
    public bool AcceptInvitations;

    /// <summary>Send a phrase and an emoji in each match.</summary>
    public bool Chat;

    /// <summary>For the social steps' matches: game time this many times faster, and quitting 3 s after the finish window opens.</summary>
    public double Speed = 1;
    public bool ExitWhenFinished;

    /// <summary>Where the scripted steps report (the terminal).</summary>
    public Action<string> Print = Console.WriteLine;

    /// <summary>A window to open by itself for a picture: one of <see cref="Screens"/> (sign-out and the menu's table screens once in the menu).</summary>
    public string? Show;
}
