/*
 * Takes whole devices through start-up, sign-in, sign-out, reconnecting and the menu against a
 * real server on a loopback port. Each test gets its own SessionRig, makes devices from it and
 * signs them in with the static helpers imported from that class. Until waits in real time for the
 * server's answers, while Frames just steps engine time and suits work that needs no server.
 * Devices made with the same install name share preferences and kept credentials, which is how a
 * test plays a second start of one installation.
 */
using System.Net.Http.Json;
using Dicewood.Game.Online;
using Dicewood.Game.Publisher;
using Dicewood.Game.Scenes;
using Dicewood.Services.Backend;
using static Dicewood.Game.Tests.Online.SessionRig;

namespace Dicewood.Game.Tests.Online;

/// <summary>The start-up, sign-in and sign-out flow of whole devices against the real server.</summary>
public sealed class SignInFlowTests : IAsyncLifetime
{
    private SessionRig _rig = null!;

    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory case and awaits this
    /// first, so every case has its own server, data and folders.
    /// </summary>
    public async Task InitializeAsync() => _rig = await SessionRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>
    /// The agreements are asked for one at a time, privacy policy first, and a refused press must
    /// not start a sign-in. The last part checks what the menu finds on opening, and what the
    /// sign-in leaves in the preferences and the log.
    /// </summary>
    [Fact]
    public async Task A_guest_is_refused_until_both_agreements_are_ticked_then_reaches_the_menu_only_once_in_the_lobby()
    {
        var device = _rig.NewDevice();
        var login = await SignInFront(device);
        // The amounts offered are the ones paid out: the guest's 5000 is checked below, the social
        // 20000 in the test of e-mail and social accounts.
        Assert.Equal(["20 000", "5 000"], [login.start.facebookCoinsText.Text, login.start.guestCoinsText.Text]);

        Click(device, login.guestButton);
        Assert.Equal("Please Agree Privacy Policy", ToastPopup.For(device).LastText);
        login.calls.privacyPolicyCheckbox.IsOn = true;
        Click(device, login.guestButton);
        Assert.Equal("Please Agree User Agreement", ToastPopup.For(device).LastText);
        // A sign-in by custom id logs this text, so its absence shows that neither press got that
        // far.
        Assert.False(device.Log.Contains("UNIQUE IDENTIFIER"));

        // Sampled at the moment the menu scene loads, because by the time Until returns the lobby
        // could have been joined late. It stays null if the menu never loads, and the assertion
        // then fails too.
        bool? lobbyWhenMenuOpened = null;
        device.Scenes.Loaded += scene =>
        {
            if (scene.Name == MenuScene.Name) lobbyWhenMenuOpened = Manager(device) is { isInMaster: true, isInLobby: true };
        };
        login.calls.userAgreementCheckbox.IsOn = true;
        Click(device, login.guestButton);
        // Checked straight after the press, before any frame or answer could take the loading sign
        // away again.
        Assert.True(login.calls.Loading.Active);
        await Until(device, () => SceneOf(device) == MenuScene.Name);

        Assert.True(lobbyWhenMenuOpened);
        var record = GameOf(device).myPlayerData;
        Assert.Equal(5000, record.GetCoins());
        // Six digits from 0 to 8: Guest120438 matches, while a name with a 9 in it does not.
        Assert.Matches("^Guest[0-8]{6}$", record.GetPlayerName());
        Assert.Equal("0", record.GetAvatarIndex());
        Assert.Equal("Guest", device.Prefs.GetString("LoggedType"));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", device.Prefs.GetString("unique_identifier"));
        // The server's address is a detail of the settings, not of the menu.
        Assert.Contains(_rig.Address, device.Get<MenuScene>().settings.ServerInfo.Text);
        // Counts just the visible texts, since the closed settings window holds the address, as
        // checked one line above.
        Assert.DoesNotContain(device.Get<MenuScene>().root.Descendants<Engine.Ui.TextNode>(), t => t.ActiveInHierarchy && t.Text.Contains(_rig.Address));
        // The identifier signs in to the account: only its start is logged, only the user may read the store.
        Assert.DoesNotContain(device.Log.Lines, l => l.Contains(device.Prefs.GetString("unique_identifier")));
        // The comparison is exact, so any right for the group or for others fails it. Windows has
        // no such file mode, and asking for it there throws.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(device.Prefs.FilePath!));
    }

    /// <summary>
    /// The second device shares nothing with the first but the installation's folder, so the
    /// account must be found through the stored identifier.
    /// </summary>
    [Fact]
    public async Task A_returning_guest_signs_in_again_behind_the_splash_to_the_same_account()
    {
        var first = _rig.NewDevice("home");
        await SignInAsGuest(first);
        var id = Manager(first).KeystoneId;
        // Writes the identifier to disk now: the first device is still alive when the second reads
        // the same folder.
        first.Prefs.Save();

        // Another seed, so that equal random draws cannot be what makes the two starts agree.
        var again = _rig.NewDevice("home", seed: 8);
        await Until(again, () => again.TryGet<LoginSplashScene>(out _));
        // A returning player waits behind the splash and is not offered the sign-in choices.
        Assert.True(Login(again).start.splash.Active);
        Assert.False(Login(again).start.choice.Active);
        await Until(again, () => SceneOf(again) == MenuScene.Name);
        Assert.Equal(id, Manager(again).KeystoneId);
        Assert.True(again.Log.Contains("(existing account)"));
    }

    /// <summary>
    /// The kept ticket alone must bring the player back. The test then looks for secrets on disk
    /// and tries the ticket of the first start once more.
    /// </summary>
    [Theory]
    [InlineData("social")]
    [InlineData("email")]
    public async Task A_returning_social_or_email_player_resumes_the_kept_session_and_no_password_is_on_disk(string kind)
    {
        var first = _rig.NewDevice("back");
        var password = kind == "social" ? "returner-1" : "back-again";
        if (kind == "social")
        {
            var login = await AgreedSignInFront(first);
            Click(first, login.socialButton);
            SocialSignIn(first, "Returner", password);
            await Until(first, () => SceneOf(first) == MenuScene.Name);
        }
        else await RegisterByEmail(first, "back@example.org", password, "Back");
        var id = Manager(first).KeystoneId;
        // Read before the second start, which replaces it in the same file.
        var kept = _rig.KeptTicket("back");
        Assert.NotNull(kept);
        // Searches the server's data as well as the installation's files, so neither side may
        // write the password in plain text.
        Assert.Empty(_rig.FilesHolding(password));
        if (kind == "social") Assert.Empty(_rig.FilesHolding(Manager(first).socialAccessToken));

        var again = _rig.NewDevice("back", seed: 9);
        await Until(again, () => SceneOf(again) == MenuScene.Name);
        Assert.Equal(id, Manager(again).KeystoneId);
        // Shows that the session was resumed and that the start did not fall back to a guest
        // sign-in by custom id.
        Assert.False(again.Log.Contains("UNIQUE IDENTIFIER"));
        Assert.Equal(kind == "social" ? "Returner" : "Back", GameOf(again).myPlayerData.GetPlayerName());
        // The kept ticket was swapped for a new one: a copy of the old file signs in nowhere.
        Assert.NotEqual(kept, _rig.KeptTicket("back"));
        using var http = new HttpClient { BaseAddress = new Uri(_rig.Address + "/") };
        using var oldTicket = new HttpRequestMessage(HttpMethod.Post, "backend/session/resume");
        oldTicket.Headers.Authorization = new("Bearer", kept);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await http.SendAsync(oldTicket)).StatusCode);
    }

    /// <summary>
    /// Three ways to lose the kept session: the server ends it, a password reset invalidates it, or
    /// the file holds no ticket at all. Each has to end in the same place: the e-mail form with the
    /// address filled in, the useless credentials gone, and a sign-in by password that leads to the
    /// same account and keeps a new ticket.
    /// </summary>
    [Theory]
    [InlineData("logout")]
    [InlineData("password reset")]
    [InlineData("older build")]
    public async Task Without_a_usable_kept_session_the_email_form_opens_with_the_address_and_the_password_signs_in(string cause)
    {
        const string email = "fall@example.org";
        var password = "fall-back1";
        var first = _rig.NewDevice("fall");
        await RegisterByEmail(first, email, password, "Fall");
        var id = Manager(first).KeystoneId;

        using var http = new HttpClient { BaseAddress = new Uri(_rig.Address + "/") };
        var credentials = Path.Combine(first.Options.PreferencesFolder!, ProtectedCredentials.FileName);
        switch (cause)
        {
            case "logout":
                // Signs out with the kept ticket itself, behind the device's back: the file still
                // holds the ticket, but the server no longer accepts it.
                using (var logout = new HttpRequestMessage(HttpMethod.Post, "backend/logout"))
                {
                    logout.Headers.Authorization = new("Bearer", _rig.KeptTicket("fall"));
                    (await http.SendAsync(logout)).EnsureSuccessStatusCode();
                }
                break;
            case "password reset":
                (await http.PostAsJsonAsync("backend/account/recovery-email", new RecoveryEmailRequest(StaticStrings.KeystoneTitleID, email))).EnsureSuccessStatusCode();
                // The reset mail is read from the server's own outbox, since the test has no
                // mailbox.
                var store = (Dicewood.Server.Storage.IBackendStore)_rig.ServerServices.GetService(typeof(Dicewood.Server.Storage.IBackendStore))!;
                // The code is taken to be the one line of 43 characters after trimming. Single
                // throws if there is no such line or a second one, or if the outbox holds more
                // than one mail for the address.
                var code = (await store.GetOutboxAsync(email)).Single().Body.Split('\n').Select(l => l.Trim()).Single(l => l.Length == 43);
                // From here on the new password is the one that signs in; the last part of the
                // test uses this variable.
                password = "fall-back2";
                (await http.PostAsJsonAsync("backend/account/reset-password", new ResetPasswordRequest(code, password))).EnsureSuccessStatusCode();
                break;
            case "older build":
                // Overwrites the ticket with a file that holds just a password and a social token.
                // Both must be gone from the disk after the next start.
                File.WriteAllText(credentials, """{"password":"fall-back1","social_token":"old-social-token"}""");
                break;
        }

        var again = _rig.NewDevice("fall", seed: 9);
        await Until(again, () => again.TryGet<LoginSplashScene>(out var s) && s.loginCard.ActiveInHierarchy);
        var front = Login(again);
        Assert.True(front.start.choice.Active);
        Assert.Equal(email, front.forms.loginEmail.Text);
        Assert.Equal("EmailAccount", again.Prefs.GetString("LoggedType"));
        // The unusable ticket has been removed, so a further start would not try it again.
        Assert.Null(_rig.KeptTicket("fall"));
        // Names the first password literally, because the variable holds the new one after a
        // reset.
        Assert.Empty(_rig.FilesHolding("fall-back1"));
        Assert.Empty(_rig.FilesHolding("old-social-token"));

        front.forms.loginPassword.Text = password;
        Click(again, front.loginButton);
        await Until(again, () => SceneOf(again) == MenuScene.Name);
        Assert.Equal(id, Manager(again).KeystoneId);
        // Signing in by password makes the next start automatic again.
        Assert.NotNull(_rig.KeptTicket("fall"));
        Assert.Empty(_rig.FilesHolding(password));
    }

    /// <summary>
    /// Cancelling must leave everything as it was. Confirming has to clear what belongs to the
    /// account and keep what belongs to the installation, so that the next guest gets a new
    /// identifier and with it a new account.
    /// </summary>
    [Fact]
    public async Task Signing_out_a_guest_asks_first_then_deletes_every_preference_of_the_account_and_a_new_guest_is_a_new_account()
    {
        var device = _rig.NewDevice();
        await SignInAsGuest(device);
        var firstId = Manager(device).KeystoneId;
        // Stands for a setting the player made: it has to disappear with the account.
        device.Prefs.SetInt("EnableSounds", 1);
        // What belongs to the installation, not the account: a sign-out is no new install.
        device.Prefs.SetString("CountIncreasedOnInstall", "Increased");
        device.Prefs.SetString("AnalyticsInstallId", "install-1");

        var menu = device.Get<MenuScene>();
        Click(device, menu.signOutButton);
        var dialog = device.Scenes.Active!.Root.Find("GuestSignOut");
        Assert.NotNull(dialog);
        Click(device, dialog!.Find("Card/Button0")!); // CANCEL
        await Until(device, () => true);
        Assert.Equal(MenuScene.Name, SceneOf(device));
        Assert.True(device.Prefs.HasKey("unique_identifier"));

        Click(device, menu.signOutButton);
        Click(device, device.Scenes.Active!.Root.Find("GuestSignOut/Card/Button1")!); // SIGN OUT
        await Until(device, () => device.TryGet<LoginSplashScene>(out var s) && s.start.choice.Active);

        // Sorted, so the order of storage does not matter. The exact list also shows that
        // EnableSounds, LoggedType and unique_identifier are gone.
        Assert.Equal(["AnalyticsInstallId", "CountIncreasedOnInstall"], device.Prefs.Keys.Order());
        Assert.Equal("install-1", device.Prefs.GetString("AnalyticsInstallId"));
        // Accepts both outcomes: no manager at all, or one that is signed out.
        Assert.False(device.TryGet<KeystoneManager>(out var old) && old.IsSignedIn);
        Assert.False(GameOf(device).myPlayerData.IsLoaded);
        await SignInAsGuest(device);
        Assert.NotEqual(firstId, Manager(device).KeystoneId);
    }

    /// <summary>
    /// Takes the registration form through a local refusal, a refusal by the server and a success,
    /// then compares the new account with a social one. The password may show up neither in the
    /// preferences nor in the log.
    /// </summary>
    [Fact]
    public async Task An_account_that_signs_in_by_email_or_socially_gets_its_name_and_coins_and_its_secrets_stay_out_of_the_preferences()
    {
        var device = _rig.NewDevice();
        var login = await AgreedSignInFront(device);
        Click(device, login.emailButton);
        // The forms' dimmer covers the language button, as every other window's does.
        using (device.Enter()) Assert.False(device.Input.Click(login.languageButton));
        Click(device, login.loginCard.Find("ToRegister")!);
        // The same check on the register card. Input.Click returns false for a covered node, while
        // the Click helper would fail the test.
        using (device.Enter()) Assert.False(device.Input.Click(login.languageButton));
        login.forms.regiterEmail.Text = "mira@example.org";
        login.forms.registerPassword.Text = "12345";
        login.forms.registerNickname.Text = "Mira";
        // Five characters are refused by the form itself, so the message is there right after the
        // press with no wait for the server.
        Click(device, login.registerButton);
        Assert.Equal("Invalid input specified", login.forms.registerInvalidInput.Text);
        Assert.True(login.forms.registerInvalidInput.Active);
        // The server refuses a password guessing tools try first, and the form says so.
        login.forms.registerPassword.Text = "password1";
        Click(device, login.registerButton);
        // This refusal comes from the server, so the text has to be waited for.
        await Until(device, () => login.forms.registerInvalidInput.Text == AccountInputRules.CommonPasswordMessage);

        login.forms.registerPassword.Text = "mira42x";
        Click(device, login.registerButton);
        await Until(device, () => SceneOf(device) == MenuScene.Name);
        Assert.Equal(("Mira", 5000), (GameOf(device).myPlayerData.GetPlayerName(), GameOf(device).myPlayerData.GetCoins()));
        Assert.Equal("EmailAccount", device.Prefs.GetString("LoggedType"));
        // Looks through every stored value, not just the keys known to concern the sign-in.
        Assert.DoesNotContain(device.Prefs.Keys, k => device.Prefs.GetString(k).Contains("mira42x"));
        Assert.DoesNotContain(device.Log.Lines, l => l.Contains("mira42x"));
        var secrets = Path.Combine(device.Options.PreferencesFolder!, ProtectedCredentials.FileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secrets));

        // The social sign-in on a second installation: a new social name is a new account with the social grant.
        var social = _rig.NewDevice("b");
        var front = await AgreedSignInFront(social);
        Click(social, front.socialButton);
        SocialSignIn(social, "Oskar", "secret-1");
        await Until(social, () => SceneOf(social) == MenuScene.Name);
        var record = GameOf(social).myPlayerData;
        // A new social account takes the typed name, the larger grant of 20000 and the fb avatar,
        // where the e-mail account above starts with 5000.
        Assert.Equal(("Oskar", 20000, "fb"), (record.GetPlayerName(), record.GetCoins(), record.GetAvatarIndex()));
        Assert.Equal("Facebook", social.Prefs.GetString("LoggedType"));
    }

    /// <summary>
    /// An empty address gets an error, but an unknown one gets the same message as a known one
    /// would.
    /// </summary>
    [Fact]
    public async Task The_reset_form_says_an_empty_address_is_not_valid_and_answers_any_address_alike()
    {
        var device = _rig.NewDevice();
        var login = await AgreedSignInFront(device);
        Click(device, login.emailButton);
        Click(device, login.loginCard.Find("ToReset")!);
        var info = login.forms.resetPasswordInformationText;
        // Makes sure the first press really sends an empty address.
        Assert.Equal("", login.forms.resetPasswordEmail.Text);
        Click(device, login.resetButton);
        await Until(device, () => info.Active);
        Assert.Equal(KeystoneManager.InvalidInputMessage, info.Text);
        // The address typed for the sign-in comes along. No account has it: the form does not say so, or it
        // would tell which addresses have one.
        login.forms.resetPasswordEmail.Text = "";
        Click(device, login.resetCard.Find("Back")!);
        login.forms.loginEmail.Text = "nobody@example.org";
        Click(device, login.loginCard.Find("ToReset")!);
        Assert.Equal("nobody@example.org", login.forms.resetPasswordEmail.Text);
        Click(device, login.resetButton);
        // Compares the text too, because the label may still be active with the earlier message,
        // and Active alone would then end the wait too soon.
        await Until(device, () => info.Active && info.Text == KeystoneManager.ResetMailSentMessage);
    }

    /// <summary>
    /// A new guest has 5000 coins, too few for this table. The press therefore opens the dialog
    /// with offers instead of starting a match, and all of it happens without waiting for the
    /// server.
    /// </summary>
    [Fact]
    public async Task A_quick_table_beyond_the_coins_offers_the_wheel_and_its_button_opens_it_over_the_tables()
    {
        var device = _rig.NewDevice();
        await SignInAsGuest(device);
        var menu = device.Get<MenuScene>();
        Click(device, menu.tables.QuickTablesButton);
        Click(device, menu.tables.tablesCanvas.Find("Card/Table2x1M")!);
        Assert.True(menu.tables.dialog.Active);
        Click(device, menu.tables.dialog.Find("Card/Offers/Offer0")!);
        Assert.True(menu.economy.wheel.IsShown);
        // The dialog has to close, or it would stay open together with the wheel.
        Assert.False(menu.tables.dialog.Active);
    }

    /// <summary>
    /// Two failures on two devices: a wrong social password, then a server nobody answers for.
    /// Neither may leave a session or open the menu, and the second device must still be able to
    /// play offline.
    /// </summary>
    [Fact]
    public async Task A_failed_sign_in_stays_on_the_sign_in_screen_with_no_session()
    {
        // A wrong social password is said in the dialog; giving up is "Authentication Failed", and no menu.
        using (var http = new HttpClient { BaseAddress = new Uri(_rig.Address + "/") })
            (await http.PostAsJsonAsync("social/signin", new SocialSignInRequest("Taken", "first-password"))).EnsureSuccessStatusCode();
        var device = _rig.NewDevice();
        var login = await AgreedSignInFront(device);
        Click(device, login.socialButton);
        var dialog = SocialSignIn(device, "Taken", "wrong-password");
        await Until(device, () => dialog.Error.Active);
        Assert.Equal("Wrong password for this name.", dialog.Error.Text);
        Click(device, dialog.CancelButton);
        // Allows 5 seconds of game time instead of the usual 120, so a loading sign that lingers
        // after the cancel fails the test.
        await Until(device, () => !login.calls.Loading.Active, 5);
        Assert.Equal("Authentication Failed", ToastPopup.For(device).LastText);
        Assert.Equal(LoginSplashScene.Name, SceneOf(device));

        // A server that cannot be reached: the guest sign-in shows the connection-lost dialog, no menu.
        var offline = _rig.NewDevice("c", serverAddress: "http://127.0.0.1:1");
        var front = await AgreedSignInFront(offline);
        Click(offline, front.guestButton);
        await Until(offline, () => ConnectionLostController.Instance is { IsShown: true } || offline.Find<ConnectionLostController>()?.IsShown == true);
        Assert.False(front.calls.Loading.Active);
        Assert.True(front.start.choice.Active);
        // Signing in has to be over as well; a flag left set would mean an attempt that never
        // ends.
        Assert.False(Manager(offline).IsSignedIn || Manager(offline).IsSigningIn);
        Assert.True(offline.Log.Contains("Error logging in player with custom ID:"));
        // Asks for the menu without a session, which must run the start flow again and not open
        // the menu.
        using (offline.Enter()) Manager(offline).showMenu();
        // The second START SCRIPT line proves that the start scene really ran again. Without it
        // the condition could hold at once, as the device is on the sign-in screen already.
        Frames(offline, () => offline.Scenes.PendingLoad is null && SceneOf(offline) == LoginSplashScene.Name && offline.Log.Count("START SCRIPT") == 2);

        // The table against computer players needs no server; leaving it comes back to the sign-in.
        Assert.True(offline.Find<ConnectionLostController>()?.IsShown);
        Click(offline, offline.Scenes.PersistentRoot.Find("ConnectionLost/Card/Button1")!); // PLAY OFFLINE
        Frames(offline, () => SceneOf(offline) == GameScene.Name);
        using (offline.Enter()) offline.Get<GameScene>().gui.LeaveGame(finishWindow: true);
        // Coming back has to end at the sign-in choices, as there is no session to return to.
        Frames(offline, () => offline.TryGet<LoginSplashScene>(out var s) && s.start.choice.Active);
    }

    /// <summary>
    /// The backend accepts the guest but the rooms service does not. That counts as a failed
    /// sign-in and not as a dropped connection, so no reconnect window may appear and no further
    /// try may follow.
    /// </summary>
    [Fact]
    public async Task A_rooms_service_that_refuses_the_token_leaves_the_player_on_the_sign_in_screen_without_trying_again()
    {
        // A rooms service that checks tokens against another key than the backend signs with.
        await using var rig = await SessionRig.StartAsync(new Dictionary<string, string?>
        {
            ["Rooms:TokenPublicKeyPem"] = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256).ExportSubjectPublicKeyInfoPem(),
        });
        // Made from the local rig, whose rooms service has the foreign key; the class's own _rig
        // would accept the token.
        var device = rig.NewDevice();
        var login = await AgreedSignInFront(device);
        Click(device, login.guestButton);
        await Until(device, () => device.Find<ConnectionLostController>()?.IsShown == true);

        Assert.True(device.Log.Contains("Disconnected from tidewire"));
        Assert.Equal(LoginSplashScene.Name, SceneOf(device));
        Assert.False(login.calls.Loading.Active);
        Assert.Null(device.Find<ReconnectWindowController>());
        // The refused rooms client must not be left behind on the manager.
        Assert.Null(Manager(device).rooms);
        // Lets game time pass the 30 second mark. The reconnect window's first delay is 3 s, so a
        // retry of that kind would have shown up as a second identifier line.
        Frames(device, () => device.Time > 30);
        Assert.Equal(1, device.Log.Count("UNIQUE IDENTIFIER"));
        Assert.Equal(LoginSplashScene.Name, SceneOf(device));
    }

    /// <summary>
    /// The server goes away and returns on the same port with the same data. The device has to find
    /// its own way back to the same account: the guest by custom id, the e-mail player by the kept
    /// ticket.
    /// </summary>
    [Theory]
    [InlineData("guest")]
    [InlineData("email")]
    public async Task A_dropped_connection_shows_the_reconnect_window_and_the_player_is_back_in_the_menu_when_the_server_is(string kind)
    {
        var device = _rig.NewDevice();
        if (kind == "guest") await SignInAsGuest(device);
        else await RegisterByEmail(device, "dropped@example.org", "dropped-1", "Dropped");
        var id = Manager(device).KeystoneId;

        // The rig holds the port while the server is down, so the address the device knows is
        // still right after the restart.
        await _rig.StopServerAsync();
        await Until(device, () => SceneOf(device) == LoginSplashScene.Name);
        Assert.True(device.Log.Contains("Disconnected from tidewire"));
        Assert.NotNull(device.Find<ReconnectWindowController>());
        // The record is unloaded with the connection, so the coins checked at the end were read
        // anew from the server.
        Assert.False(GameOf(device).myPlayerData.IsLoaded);
        Assert.True(Login(device).start.splash.Active);

        // Sign-in tries fail while the server is away; the window stays and the splash tries again (an
        // e-mail player with its kept session, which an unreachable server does not make it forget).
        var failure = kind == "guest" ? "Error logging in player" : "Resuming the kept sign-in failed: NetworkError";
        // Two failures, not one, show that the device tries again by itself.
        await Until(device, () => device.Log.Lines.Count(l => l.StartsWith(failure)) >= 2);
        Assert.NotNull(device.Find<ReconnectWindowController>());

        await _rig.StartServerAsync();
        await Until(device, () => SceneOf(device) == MenuScene.Name);
        // The window has to go away without a press once the sign-in succeeds.
        Assert.Null(device.Find<ReconnectWindowController>());
        Assert.Equal(id, Manager(device).KeystoneId);
        Assert.Equal(5000, GameOf(device).myPlayerData.GetCoins());
    }

    /// <summary>
    /// The delay doubles from 3 s with each failure: the fourth gives 24, the fifth would give 48
    /// and is cut to 30.
    /// </summary>
    [Fact]
    public void Tries_to_sign_in_again_wait_longer_each_time_up_to_30_s() =>
        Assert.Equal([3.0, 6, 12, 24, 30, 30], Enumerable.Range(1, 6).Select(ReconnectWindowController.RetryDelay));

    /// <summary>
    /// With the server gone, the window has to give the reason, count the failures and space out
    /// the tries. Choosing the offline table must then end the tries altogether.
    /// </summary>
    [Fact]
    public async Task A_server_gone_for_good_is_said_tried_ever_more_rarely_and_the_offline_table_is_at_hand()
    {
        var device = _rig.NewDevice();
        await SignInAsGuest(device);
        await _rig.StopServerAsync();
        await Until(device, () => device.Find<ReconnectWindowController>() is { FailedTries: >= 3 });
        var window = device.Get<ReconnectWindowController>();
        Assert.Equal(ReconnectWindowController.ServerClosedKey, window.Reason.Text);
        // The number of seconds is left open, because the countdown may already have moved on when
        // the wait returns.
        Assert.Matches("^Try 3 failed. The next try is in [0-9]+ s.$", window.Status.Text);
        var started = device.Time;
        // The waits alone take 12 + 24 = 36 s of game time, the lower bound below. The budget of
        // 200 s leaves room for the tries themselves.
        await Until(device, () => window.FailedTries >= 5, 200);
        // 12 s after the third failure, then 24 s after the fourth (plus the time each try takes).
        Assert.InRange(device.Time - started, 36, 60);

        Click(device, window.OfflineButton);
        Frames(device, () => SceneOf(device) == GameScene.Name);
        // Counted once the offline table is open, as the figure to compare with after the wait.
        var tries = device.Log.Lines.Count(l => l.StartsWith("Error logging in player"));
        // The condition never holds, so the device runs until 5 real seconds or 120 game seconds
        // are used up. That is far more than the longest delay of 30 s, so a retry still scheduled
        // would be noticed.
        await device.RunUntilAsync(() => false, TimeSpan.FromSeconds(5), 120);
        Assert.Equal(tries, device.Log.Lines.Count(l => l.StartsWith("Error logging in player")));
        Assert.Null(device.Find<ReconnectWindowController>());
    }

    /// <summary>
    /// Two purchases and a social link are started together, before the answer to any of them is
    /// in. The sums must come out right on the server and in the device's record.
    /// </summary>
    [Fact]
    public async Task Account_operations_save_coins_packs_and_the_social_link_bonus_on_the_backend()
    {
        var device = _rig.NewDevice();
        await SignInAsGuest(device);
        var manager = Manager(device);
        using (device.Enter())
        {
            manager.Account.Buy(PackKind.EmojiPack, 0);
            manager.Account.Buy(PackKind.ChatPack, 0);
            // Opens the social dialog that SocialSignIn fills in below, so it has to come first.
            manager.StartSocialLink();
        }
        var linked = false;
        // Subscribed before the dialog is sent, so the event cannot be missed.
        using (device.Enter()) manager.FacebookLinked += () => linked = true;
        SocialSignIn(device, "Linker", "linker-pass");
        // The social sign-in sets the type before the link is asked for: wait for the link and its saves.
        await Until(device, () => linked && manager.Account.Pending == 0 && device.ExternalPending == 0);
        Assert.Equal("Facebook", device.Prefs.GetString("LoggedType"));

        IReadOnlyDictionary<string, UserDataRecord>? data = null;
        // Reads the stored record directly; the callback runs as the device's frames go by, hence
        // the wait that follows.
        device.Get<OnlineServices>().Backend.GetUserData(manager.KeystoneId, d => data = d, e => Assert.Fail(e.ToString()));
        await Until(device, () => data is not null);
        Assert.Equal("18000", data!["Coins"].Value); // 5000 - 1000 - 1000 + 15000
        // Both packs bought had index 0, and the lists hold it in this quoted form.
        Assert.Equal(";'0'", data["Chats"].Value);
        Assert.Equal(";'0'", data["Emoji"].Value);
        Assert.Equal(("fb", "Facebook"), (data["AvatarIndex"].Value, data["LoggedType"].Value));
        Assert.Equal(18000, GameOf(device).myPlayerData.GetCoins());
    }

    /// <summary>
    /// The account exists before the device first starts. The game must take over its record and
    /// not write starting values over it.
    /// </summary>
    [Fact]
    public async Task The_server_writes_an_accounts_starting_record_at_its_first_sign_in_and_the_game_keeps_it()
    {
        // An account made elsewhere with the same custom id: its first sign-in already gave it the starting record.
        const string installation = "0f6c2a7e-1b4d-4e8a-9c3f-5d7e8a9b0c1d";
        using var http = new HttpClient { BaseAddress = new Uri(_rig.Address + "/") };
        var login = await (await http.PostAsJsonAsync("backend/login/custom-id", new CustomIdLoginRequest("D1CE", installation, true)))
            .Content.ReadFromJsonAsync<LoginResponse>();
        // Changes the name, so that a record overwritten by the game would be noticed.
        using var write = new HttpRequestMessage(HttpMethod.Post, "backend/me/data")
        {
            Content = JsonContent.Create(new UpdateUserDataRequest(new() { ["PlayerName"] = "Elsewhere" }, UserDataPermission.Public)),
        };
        write.Headers.Authorization = new("Bearer", login!.SessionTicket);
        (await http.SendAsync(write)).EnsureSuccessStatusCode();

        var device = _rig.NewDevice();
        // Planted before the sign-in, so the device uses this identifier and does not make one of
        // its own.
        device.Prefs.SetString("unique_identifier", installation);
        await SignInAsGuest(device);

        Assert.Equal(login.PlayerId, Manager(device).KeystoneId);
        // The game logs this when it writes the starting data itself. It must be missing here, and
        // the name given above must survive.
        Assert.False(device.Log.Contains("First login for this title. Set initial data"));
        var record = GameOf(device).myPlayerData;
        Assert.Equal((5000, "1", "Elsewhere"), (record.GetCoins(), record.GetValue("TitleFirstLogin"), record.GetPlayerName()));
    }

    /// <summary>
    /// Three rows of two buttons, written as they should appear on the card. Sizes, heights within
    /// a row and the distance between rows are compared; horizontal positions are not.
    /// </summary>
    [Fact]
    public async Task The_menu_cards_ways_to_play_sit_on_one_even_grid()
    {
        var device = _rig.NewDevice();
        await SignInAsGuest(device);
        var menu = device.Get<MenuScene>();
        var t = menu.tables;
        Dicewood.Engine.Ui.ButtonNode[][] rows = [[t.TwoPlayerMenuButton, t.FourPlayerMenuButton], [t.PrivateMenuButton, t.RenameButton], [menu.offlineButton, t.QuickTablesButton]];
        Assert.All(rows.SelectMany(r => r), b => Assert.Equal(t.TwoPlayerMenuButton.Size, b.Size));
        Assert.All(rows, r => Assert.Equal(r[0].Position.Y, r[1].Position.Y));
        // The step from row one to row two must equal the step from row two to row three: rows at
        // 100, 160 and 220 would pass, rows at 100, 160 and 230 would not.
        Assert.Equal(rows[1][0].Position.Y - rows[0][0].Position.Y, rows[2][0].Position.Y - rows[1][0].Position.Y);
    }

    /// <summary>
    /// Guards the link between the scripted run's list of screens and the menu: a screen added to
    /// the list needs an entry in ButtonFor.
    /// </summary>
    [Fact]
    public async Task Every_window_a_scripted_run_may_show_has_a_menu_button_that_opens_something()
    {
        var device = _rig.NewDevice();
        await SignInAsGuest(device);
        var menu = device.Get<MenuScene>();
        foreach (var screen in ScriptedRun.MenuScreens)
        {
            using var scope = device.Enter();
            var button = menu.ButtonFor(screen);
            // A missing button, a disabled one and one without a listener all fail the pattern.
            // The screen's name is the message, so the failure says which one it was.
            Assert.True(button is { Interactable: true, OnClick.ListenerCount: > 0 }, screen);
        }
    }

    [Fact]
    public async Task Every_menu_windows_corner_close_button_shows_the_close_sign_not_a_letter()
    {
        var device = _rig.NewDevice();
        await SignInAsGuest(device);
        // Searches the whole tree without asking what is visible, so closed windows are checked
        // too.
        var letters = device.Screen.Descendants<Dicewood.Engine.Ui.ButtonNode>().Where(b => b.Name == "Close" && b.Text == "X");
        // Turns each offending button into the name of the node two levels up, so a failure lists
        // where the buttons are.
        Assert.Empty(letters.Select(b => b.Parent?.Parent?.Name));
    }

    /// <summary>
    /// The local match replaces the rooms client for as long as it lasts, and the online one has to
    /// be put back afterwards. The signed-in session, the name and the coins must come through
    /// unchanged.
    /// </summary>
    [Fact]
    public async Task The_offline_table_from_the_menu_plays_on_its_own_rooms_and_the_menu_takes_the_session_back()
    {
        var device = _rig.NewDevice();
        await SignInAsGuest(device);
        // Kept for comparing by reference: the same object has to be registered again after the
        // match.
        var online = device.Get<Dicewood.Services.Rooms.IRoomsClient>();

        // PLAY OFFLINE asks for the rules and the seats first.
        var menu = device.Get<MenuScene>();
        Click(device, menu.offlineButton);
        Assert.True(menu.offlineTable.IsShown);
        // The third mode is Quick and the first seat choice means two players, as the check on the
        // table confirms.
        Click(device, menu.offlineTable.ModeToggles[2]);
        Click(device, menu.offlineTable.SeatToggles[0]);
        Click(device, menu.offlineTable.StartButton);
        // Frames is enough here, because the local table needs no answer from the server.
        Frames(device, () => SceneOf(device) == GameScene.Name);
        Assert.NotSame(online, device.Get<Dicewood.Services.Rooms.IRoomsClient>());
        // With this off, the result of the match does not touch the account's coins; leaving the
        // table has to switch it on again.
        Assert.False(device.Get<GameSceneSettings>().SettlesCoins);
        var table = device.Get<GameScene>();
        Assert.Equal((Dicewood.Game.Match.Flow.MyGameMode.Quick, 2), (GameOf(device).mode, table.gui.playerObjects.Count));
        Assert.Equal(MenuScene.OwnAvatar(GameOf(device)), table.gui.playerObjects[table.gui.myIndex].avatar);
        // Nothing is at stake: no stake in the title, no prizes.
        Assert.DoesNotContain("STAKE", table.titleText.Text);
        Assert.False(table.gui.firstPrizeObject!.Active);

        using (device.Enter()) device.Get<GameScene>().gui.LeaveGame(finishWindow: true);
        await Until(device, () => SceneOf(device) == MenuScene.Name);
        // The same instance proves that the old connection was taken back and not replaced by a
        // new sign-in.
        Assert.Same(online, device.Get<Dicewood.Services.Rooms.IRoomsClient>());
        Assert.True(device.Get<GameSceneSettings>().SettlesCoins);
        Assert.Null(device.Find<LocalMatch>());
        // The name used at the table has to be the account's own again.
        Assert.Equal(GameOf(device).myPlayerData.GetPlayerName(), GameOf(device).nameMy);
        Assert.Equal(5000, GameOf(device).myPlayerData.GetCoins());
    }
}
