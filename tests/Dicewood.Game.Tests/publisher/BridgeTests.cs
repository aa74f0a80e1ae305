/*
 * Exercises the publisher layer between the game and the desktop: start-up steps, back key,
 * sharing, toasts, the main-thread dispatcher and native dialogs. Most tests start a
 * PublisherDevice, cause an event, then read the native calls it recorded or the URLs its platform
 * opened. Answers from the native side are imitated by calling the bridge's callbacks inside
 * device.In. Online cases first write a base document for a local server, while offline ones use
 * an address that refuses connections. The dispatcher, window dialog and notification tests build
 * a plain Device and the one class they need.
 */
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Publisher;
using Dicewood.Game.Publisher.Native;

namespace Dicewood.Game.Tests.Publisher;

/// <summary>The update dialog, the back stack, the dispatcher, toasts and the desktop's native layer.</summary>
public sealed class BridgeTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("dicewood-bridge-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Starts a server and then puts the given JSON in its publisher folder as base.json. Callers
    /// create their device only afterwards, so its start-up sees this document. The caller owns the
    /// server and disposes it.
    /// </summary>
    private async Task<PublisherServer> Server(string baseDocument)
    {
        var server = await PublisherServer.StartAsync(Path.Combine(_root, "server"));
        File.WriteAllText(Path.Combine(server.PublisherFolder, "base.json"), baseDocument);
        return server;
    }

    /// <summary>
    /// The versions are compared for difference, not order: an own version of 1.3 gets the dialog
    /// for 1.2 as well as for 1.4. An empty or blank configured version counts as not set.
    /// </summary>
    [Theory]
    [InlineData("1.3", "1.3", false)]
    [InlineData("1.2", "1.3", true)]
    [InlineData("1.4", "1.3", true)]
    [InlineData("", "1.3", false)]
    [InlineData("  ", "1.3", false)]
    public async Task The_update_dialog_shows_when_both_versions_are_set_and_differ(string configured, string own, bool shown)
    {
        await using var server = await Server($"{{\"version\": {{\"armv7\": \"{configured}\"}}}}");
        // The device gets the subfolder "d" because the server's data already lives in "server"
        // under the same root.
        using var device = new PublisherDevice(Path.Combine(_root, "d"), server.Address, own);
        await device.StartAndSettleAsync();
        var dialogs = device.Native.CallsOf("showAlertDialog").ToList();
        Assert.Equal(shown, dialogs.Any(a => (string)a[1]! == PluginManager.UpdateMessage));
        // The start-up halts at the dialog until it is answered; without one it runs through to
        // "done".
        Assert.Equal(shown ? "update dialog" : "done", device.Plugin.StartupStep);
    }

    [Theory]
    [InlineData("no")]
    [InlineData("resume")]
    public async Task Declining_the_update_or_coming_back_from_the_store_continues_the_start_up(string how)
    {
        // 9.9 differs from the device's own 1.0, so both cases begin with the start-up waiting at
        // the update dialog.
        await using var server = await Server("{\"version\": {\"armv7\": \"9.9\"}}");
        using var device = new PublisherDevice(Path.Combine(_root, "d"), server.Address, "1.0");
        await device.StartAndSettleAsync();
        var bridge = device.In(() => QuillonLibHandler_Quillon.Instance!);
        if (how == "no") device.In(() => { bridge.AlertCallback("no"); return 0; });
        else
        {
            device.In(() => { bridge.AlertCallback("yes"); return 0; });
            Assert.Contains(device.Device.Platform.OpenedUrls, u => u.EndsWith("com.dicewood.classicludo", StringComparison.Ordinal));
            // Accepting opens the store but does not let the start-up go on; the step is
            // unchanged.
            Assert.Equal("update dialog", device.Plugin.StartupStep);
            // One call came from the start-up and one from the "yes" answer, so the dialog is up
            // again while the player is in the store.
            Assert.Equal(2, device.Native.CallsOf("showAlertDialog").Count());
            // Leaving for the store and returning is imitated by a pause and a resume, and that
            // alone moves the start-up on without another answer.
            device.Device.Platform.NotifyPause(true);
            device.Device.Platform.NotifyPause(false);
        }
        device.Device.StepFrames(0.1, 1.0 / 60);
        Assert.Equal("done", device.Plugin.StartupStep);
        Assert.Equal(PluginManager.BaseSceneName, device.Device.Scenes.Active?.Name);
        // The bridge must forget which dialog was open, or a later answer could be taken for the
        // update's.
        Assert.Equal(NativeDialogType.NONE, bridge.nativeDialogType);
    }

    /// <summary>One layer's hook: serves the menu-ad sources it is given and records every call.</summary>
    private sealed class Hook(string name, List<string> calls, params ADS[] serves) : IStartupHook
    {
        public void OnConfigurationLoaded() => calls.Add(name + " configuration");
        public bool PrepareMenuAd(ADS source, Action done)
        {
            // Returning false tells the start-up that this layer does not serve the source, and
            // nothing is recorded, so the expected list names just the layer that took the ad.
            if (!serves.Contains(source)) return false;
            calls.Add(name + " menu ad");
            // Reports completion at once, so the start-up has nothing to wait for and can go on to
            // the services.
            done();
            return true;
        }
        public void InitialiseServices() => calls.Add(name + " services");
    }

    /// <summary>
    /// Only the first entry counts. [0, 2] goes to the promotion hook and [2, 0] to the ads hook,
    /// whereas [1, 0] prepares nothing, because no hook serves 1 and the 0 behind it is not tried.
    /// </summary>
    [Theory]
    [InlineData("[0, 2]", "promotion menu ad")]
    [InlineData("[2, 0]", "ads menu ad")]
    [InlineData("[1, 0]", null)]
    [InlineData("[]", null)]
    public async Task Each_layer_adds_its_own_start_up_hook_and_the_first_menu_ad_picks_the_preparation(string menuAds, string? prepared)
    {
        await using var server = await Server($"{{\"MenuAds\": {menuAds}}}");
        var calls = new List<string>();
        using var device = new PublisherDevice(Path.Combine(_root, "d"), server.Address, before: d =>
        {
            // A hook without members of its own (the social start here) is as welcome as the others.
            StartupHooks.For(d).Add(new Hook("ads", calls, ADS.ADMOB));
            StartupHooks.For(d).Add(new Hook("promotion", calls, ADS.QUILLON));
            // Serves no sources, so it declines each menu ad yet still takes part in the
            // configuration and services steps.
            StartupHooks.For(d).Add(new Hook("social", calls));
        });
        await device.StartAndSettleAsync();
        device.Device.StepFrames(0.1, 1.0 / 60);
        Assert.Equal(PluginManager.BaseSceneName, device.Device.Scenes.Active?.Name);
        string[] configured = ["ads configuration", "promotion configuration", "social configuration"];
        string[] services = ["ads services", "promotion services", "social services"];
        // The order is strict: all hooks see the configuration, then at most one ad is prepared,
        // then all start their services, with hooks in the order they were added.
        Assert.Equal([.. configured, .. prepared is null ? [] : new[] { prepared }, .. services], calls);
    }

    [Fact]
    public void The_back_key_runs_the_top_page_of_each_kind_then_the_exit_dialog()
    {
        using var device = new PublisherDevice(_root, DeadServers.Refusing());
        device.Start();
        var stack = device.In(() => StackManager.Instance!);
        var closed = new List<string>();
        // Each page pops itself when it runs, which is what exposes the page below to the next key
        // press.
        stack.Push(CallMethod.Of(() => { closed.Add("plain"); stack.Pop(); }));
        stack.Push(CallMethod.Of(p => { closed.Add("text " + p); stack.Pop(); }, "language"));
        stack.Push(CallMethod.Of((Node n) => { closed.Add("node " + n.Name); stack.Pop(); }));
        // Four presses for three pages: the last one meets an empty stack and brings up the exit
        // dialog.
        for (var i = 0; i < 4; i++) device.Device.Input.KeyDown(Key.Escape);
        // Pages run last in, first out. The node page was pushed without a node and is handed one
        // named BTN_BACK.
        Assert.Equal(["node BTN_BACK", "text language", "plain"], closed);
        Assert.Empty(stack.pages);
        var exit = Assert.Single(device.Native.CallsOf("showAlertDialog"));
        Assert.Equal("Do you want to exit?", exit[1]);
        device.In(() => { QuillonLibHandler_Quillon.Instance!.AlertCallback("yes"); return 0; });
        Assert.True(device.Device.Platform.QuitRequested);
    }

    [Fact]
    public void A_window_of_the_game_that_closes_on_the_back_key_keeps_the_exit_dialog_away()
    {
        using var device = new PublisherDevice(_root, DeadServers.Refusing());
        device.Start();
        var windowOpen = true;
        // Plays the part of a game window: it claims the first press through BackHandled and lets
        // later ones pass.
        device.Device.Input.BackPressed += () =>
        {
            if (!windowOpen) return;
            windowOpen = false;
            device.Device.Input.BackHandled = true;
        };
        device.Device.Input.KeyDown(Key.Escape);
        Assert.False(windowOpen);
        Assert.Empty(device.Native.CallsOf("showAlertDialog"));
        // With the window gone the handler returns before claiming the key, so this press reaches
        // the exit dialog.
        device.Device.Input.KeyDown(Key.Escape);
        Assert.Equal("Do you want to exit?", Assert.Single(device.Native.CallsOf("showAlertDialog"))[1]);
    }

    /// <summary>
    /// Type 0 asks with the dialog, 1 shows a web view and 2 does nothing; 7, which has no case of
    /// its own here, behaves like 2.
    /// </summary>
    [Theory]
    [InlineData(0, "dialog")]
    [InlineData(1, "web view")]
    [InlineData(2, "nothing")]
    [InlineData(7, "nothing")]
    public async Task With_an_empty_stack_online_the_exit_page_type_picks_the_back_key_behaviour(int type, string expected)
    {
        await using var server = await Server($"{{\"exitPageAdType\": {type}}}");
        using var device = new PublisherDevice(Path.Combine(_root, "d"), server.Address);
        await device.StartAndSettleAsync();
        device.Device.Scenes.LoadNow("LoginSplash");
        device.Device.Input.KeyDown(Key.Escape);
        Assert.Equal(expected == "dialog", device.Native.CallsOf("showAlertDialog").Any());
        // The call without arguments is the one that counts as showing the page, so showWebView
        // calls that carry arguments are left out.
        Assert.Equal(expected == "web view", device.Native.CallsOf("showWebView").Any(a => a.Length == 0));
        if (type == 1)
        {
            // While the web view is up, the next press hides it.
            device.Device.Input.KeyDown(Key.Escape);
            Assert.Single(device.Native.CallsOf("hideWebView"));
        }
    }

    [Fact]
    public async Task Shares_take_their_links_from_the_base_document_and_instagram_uses_the_facebook_link()
    {
        // No Instagram link is configured, so the link expected for that share can only come from
        // FacebookShare.
        await using var server = await Server("{\"Share\": {\"FacebookShare\": \"https://fb.invalid/x\", \"WhatsAppShare\": \"https://wa.invalid/y\"}}");
        using var device = new PublisherDevice(Path.Combine(_root, "d"), server.Address);
        await device.StartAndSettleAsync();
        device.In(() =>
        {
            var plugin = PluginManager.Instance!;
            plugin.NativeShare(NativeShare.INSTAGRAM);
            plugin.NativeShare(NativeShare.WHATSAPP);
            plugin.ShareToFriends("room 12345678");
            QuillonLibHandler_Quillon.Instance!.OnShareAppNotFound("com.whatsapp");
            return 0;
        });
        // Two calls exactly: ShareToFriends goes through nativeIntentShare instead, with the text
        // as its first argument.
        Assert.Equal([["com.instagram.android", "https://fb.invalid/x"], ["com.whatsapp", "https://wa.invalid/y"]], device.Native.CallsOf("nativeShare"));
        Assert.Equal("room 12345678", Assert.Single(device.Native.CallsOf("nativeIntentShare"))[0]);
        Assert.Equal("WhatsApp  Not Installed", device.Native.CallsOf("showMessage").Last()[0]);
    }

    [Fact]
    public void Offline_a_share_only_says_there_is_no_internet()
    {
        using var device = new PublisherDevice(_root, DeadServers.Refusing());
        device.Start();
        // Lets the start-up finish against the refusing server first, so the share is judged by a
        // settled offline state.
        Assert.True(device.Device.RunUntil(() => device.Plugin.StartupStep == "done", 60));
        device.In(() => { PluginManager.Instance!.NativeShare(NativeShare.FACEBOOK); return 0; });
        Assert.Empty(device.Native.CallsOf("nativeShare"));
        Assert.Equal("Internet Not Available", Assert.Single(device.Native.CallsOf("showMessage"))[0]);
    }

    [Fact]
    public void The_dispatcher_keeps_early_calls_runs_values_first_in_order_and_survives_a_throwing_call()
    {
        using var device = new Device(new DeviceOptions { App = AppInfo.InFolder(_root) });
        var main = new MainThread(device);
        // Calls run while the device steps its frames, so this list is written by those and not by
        // the worker threads.
        var ran = new List<string>();
        main.Call(() => ran.Add("early"));
        var threads = Enumerable.Range(0, 3).Select(i => Task.Run(() => main.Call(v => ran.Add("value " + v), i))).ToArray();
        // All three values must be queued before going on; their mutual order depends on the
        // threads, which is why the check sorts them.
        Task.WaitAll(threads);
        main.Call(() => throw new InvalidOperationException("boom"));
        main.Call(() => { ran.Add("after"); main.Call(() => ran.Add("queued by a call")); });
        // Several frames pass before Start, and the queued calls have to stay put rather than run
        // or get lost.
        device.StepFrames(0.05, 1.0 / 60);
        Assert.Empty(ran);
        main.Start();
        // A single frame drains everything, including the call that another call queues while
        // running.
        device.StepFrames(1.0 / 60, 1.0 / 60);
        Assert.Equal(["value 0", "value 1", "value 2"], ran.Take(3).Order());
        // "early" was queued before the values yet runs after them, because calls with a value go
        // first. "after" shows that the exception did not end the run.
        Assert.Equal(["early", "after", "queued by a call"], ran.Skip(3));
        Assert.Contains(device.Log.Lines, l => l.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// Timeline from the request: hidden until 0.5 s, down by 1.0 s, still down at 3.0 s, hidden
    /// again by 3.5 s. Each slide therefore takes at most half a second.
    /// </summary>
    [Fact]
    public void A_toast_slides_down_after_half_a_second_and_back_up_two_seconds_after_arriving()
    {
        using var device = new PublisherDevice(_root, DeadServers.Refusing());
        device.Start();
        var panel = device.Plugin.toastPopUp!;
        device.In(() => { PluginManager.ShowToast("Gold Added Successfully"); return 0; });
        Assert.Equal("Gold Added Successfully", ((TextNode)panel.Find(ToastPopupScript.TextName)!).Text);
        var start = device.Device.Time;
        device.Device.AdvanceTo(start + 0.5);
        // Checked exactly when the delay ends, before the slide has moved the panel; positions are
        // compared to one decimal.
        Assert.Equal(ToastPopupScript.HiddenY, panel.Position.Y, 1);
        device.Device.AdvanceTo(start + 1.0);
        Assert.Equal(ToastPopupScript.ShownY, panel.Position.Y, 1);
        device.Device.AdvanceTo(start + 3.0);
        Assert.Equal(ToastPopupScript.ShownY, panel.Position.Y, 1);
        device.Device.AdvanceTo(start + 3.5);
        Assert.Equal(ToastPopupScript.HiddenY, panel.Position.Y, 1);
    }

    [Fact]
    public void Without_a_toast_panel_a_toast_goes_to_the_native_helper_and_with_neither_nothing_happens()
    {
        using var device = new PublisherDevice(_root, DeadServers.Refusing());
        device.Start();
        // Removing the panel leaves the native helper as the only way to show the text.
        device.Plugin.toastPopUp = null;
        // The key's text in the chosen language goes to the helper.
        device.In(() => { Dicewood.Game.Social.Localization.LanguageHandler.Instance.SetLanguageIndex("Spanish"); PluginManager.ShowToast("Gold Added Successfully"); return 0; });
        Assert.Equal("Oro añadido con éxito", Assert.Single(device.Native.CallsOf("showMessage"))[0]);
        using var bare = new Device();
        // This device has no plugin manager at all, and the call must still return without
        // throwing.
        using (bare.Enter()) PluginManager.ShowToast("nobody");
    }

    /// <summary>
    /// The answer must look like a dotted package id. A script, a full URL and an id with an empty
    /// part between its dots open nothing.
    /// </summary>
    [Theory]
    [InlineData("com.dicewood.carrom", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("com..x", false)]
    [InlineData("https://example.invalid/x", false)]
    public void A_web_page_answer_opens_the_store_only_for_a_valid_package_id(string action, bool opens)
    {
        using var device = new PublisherDevice(_root, DeadServers.Refusing());
        device.Start();
        device.In(() => { QuillonLibHandler_Quillon.Instance!.WebViewCallback(action); return 0; });
        Assert.Equal(opens, device.Device.Platform.OpenedUrls.Any());
    }

    [Fact]
    public void The_window_dialog_answers_the_bridge_and_its_code_field_answers_with_the_code()
    {
        using var device = new Device(new DeviceOptions { App = AppInfo.InFolder(_root) });
        using var scope = device.Enter();
        device.Register(PublisherSettings.ForServer(DeadServers.Refusing()));
        var native = new WindowNativeLibrary(device);
        var answers = new List<(string, string)>();
        // The target's name must equal the one passed to the library in the next call, since
        // answers are delivered to it by name.
        NativeMessageTargets.Of(device).Add("PluginManager", (m, a) => answers.Add((m, a)));
        native.Call("Initilize", "PluginManager");
        // The last argument asks for a text field. With it the "yes" button answers through
        // PromoCallback with the typed text; without it the answer goes to AlertCallback.
        native.Call("showAlertDialog", "Dicewood", "Enter PromoCode", "Apply", "Cancel", true);
        native.DialogField!.Text = "dicew100";
        device.Input.Click((ButtonNode)native.Dialog!.Find("Card/Yes")!);
        native.Call("showAlertDialog", "Dicewood", "Do you want to exit?", "Yes", "No", false);
        Assert.Equal("Do you want to exit?", ((TextNode)native.Dialog!.Find("Card/Message")!).Text);
        // The back key closes the dialog as its "no", and then finds nothing of this layer to close.
        Assert.True(native.CallBool("onBackPressed"));
        Assert.False(native.CallBool("onBackPressed"));
        // One answer for each dialog, in order, so the second onBackPressed sent nothing.
        Assert.Equal([("PromoCallback", "dicew100"), ("AlertCallback", "no")], answers);
        Assert.Null(native.Dialog);
    }

    [Fact]
    public void A_notification_due_while_the_game_was_closed_shows_at_the_next_start()
    {
        // A clock moved by hand lets the test put five minutes between two runs without waiting.
        var clock = new MovableClock(new DateTimeOffset(2031, 1, 1, 12, 0, 0, TimeSpan.Zero));
        using (var first = new Device(new DeviceOptions { App = AppInfo.InFolder(_root), WallClock = clock }))
        {
            var service = new LocalNotificationService(first);
            service.Schedule(1, 60_000, "Dicewood", "Get your FREE fortune spin!");
            service.Schedule(2, 3_600_000, "Dicewood", "later");
            service.Schedule(3, 1_000, "Dicewood", "cancelled");
            service.Cancel(3);
            // Passes the due time of number 3, one second, so an empty list proves the
            // cancellation; number 1 is due only after sixty.
            first.AdvanceBy(2);
            Assert.Empty(service.Shown);
        }
        // It is now 12:05: number 1, due at 12:01, is late, and number 2, due at 13:00, has 55
        // minutes left.
        clock.Now += TimeSpan.FromMinutes(5);
        using var second = new Device(new DeviceOptions { App = AppInfo.InFolder(_root), WallClock = clock });
        var again = new LocalNotificationService(second);
        Assert.Equal(["Get your FREE fortune spin!"], again.Shown.Select(n => n.Message));
        Assert.NotNull(again.Banner);
        // Number 3 is absent here too, so a cancelled notification does not come back from disk.
        Assert.Equal([2], again.Pending.Select(n => n.Id));
        // The other one shows while the game runs, when its time comes.
        second.AdvanceBy(3600 - 300 + 1);
        Assert.Equal(2, again.Shown.Count);
    }
}
