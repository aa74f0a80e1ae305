/*
 * Covers the wheel's timing rules and the two ways notifications leave the game. The wheel tests
 * call WheelMotion's pure functions for countdown text, easing and angles. The plugin test records
 * what LocalNotification passes to a registered INotificationPlugin. The reminder test pauses a
 * device so that its handler schedules messages, then builds a second device on the same folder to
 * show that both the pending notifications and the stored id list outlive the first one.
 */
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Publisher;
using Dicewood.Game.Publisher.Native;
using Dicewood.Game.Social;
using Dicewood.Game.Social.Wheel;

namespace Dicewood.Game.Tests.Social;

public sealed class WheelAndNotificationRulesTests
{
    /// <summary>
    /// Parts of a second round up, so 59.2 shows a full minute, and hours run past 24: 90,061
    /// seconds are 25 hours, 1 minute and 1 second. A time already past shows zeros, not a minus
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(59.2, "00:01:00")]
    [InlineData(86_400, "24:00:00")]
    [InlineData(90_061, "25:01:01")]
    [InlineData(-5, "00:00:00")]
    public void The_countdown_counts_whole_days_in_its_hours(double seconds, string shown) =>
        Assert.Equal(shown, WheelMotion.Countdown(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void A_spin_lasts_four_seconds_eased_and_stops_with_its_sector_under_the_pointer()
    {
        Assert.Equal((0.0, 0.5, 1.0), (WheelMotion.Smootherstep(0), WheelMotion.Smootherstep(0.5), WheelMotion.Smootherstep(1)));
        var final = WheelMotion.FinalAngle(3, 8);
        // Five full turns plus the sector's own angle: 360 / 8 is 45 degrees a sector, so sector 3
        // adds 135 and the wheel ends at 1935.
        Assert.Equal(5 * 360 + 135, final);
        Assert.Equal(0f, WheelMotion.AngleAt(0, final, 0));
        Assert.Equal(final, WheelMotion.AngleAt(0, final, WheelMotion.SpinSeconds));
        Assert.True(WheelMotion.AngleAt(0, final, 1) < final / 2);
    }

    private sealed class RecordingPlugin : INotificationPlugin
    {
        /// <summary>
        /// Keeps the calls in order, since the checks pick them by position from the start and the
        /// end.
        /// </summary>
        public readonly List<(string Method, object?[] Args)> Calls = [];
        public string ClassName => LocalNotification.fullClassName;
        public void CallStatic(string method, params object?[] args) => Calls.Add((method, args));
    }

    [Fact]
    public void The_notification_plugin_gets_its_methods_and_arguments_and_fresh_ids_never_meet_the_fixed_ones()
    {
        using var device = new Device(new DeviceOptions { Seed = 5 });
        var plugin = new RecordingPlugin();
        device.Register<INotificationPlugin>(plugin);
        using (device.Enter())
        {
            LocalNotification.SendNotification(1, 600_000, "Rollcrest", "Get your FREE fortune spin!", new Color(255, 68, 68, 255), bigIcon: "app_icon");
            // ToList runs the fifty sends here, inside Enter and before the cancel; a lazy
            // sequence would send them only when the assertion walks it.
            var fresh = Enumerable.Range(0, 50).Select(_ => LocalNotification.SendNotification(TimeSpan.FromSeconds(2.9), "t", "m", Color.White)).ToList();
            Assert.All(fresh, id => Assert.True(id >= LocalNotification.FirstFreeId));
            LocalNotification.CancelNotification(1);
            LocalNotification.ClearNotifications();
        }
        var (method, args) = plugin.Calls[0];
        Assert.Equal("SetNotification", method);
        // The message is passed twice, and the colour goes as one number without its alpha: 255 *
        // 65536 + 68 * 256 + 68 = 16729156.
        Assert.Equal(new object?[] { 1, 600_000L, "Rollcrest", "Get your FREE fortune spin!", "Get your FREE fortune spin!", 1, 1, 1, "app_icon",
            "notify_icon_small", 16729156, Dicewood.Game.Online.StaticStrings.AndroidPackageName }, args);
        // Call 1 is the first of the fifty: 2.9 seconds are cut to whole seconds before they
        // become milliseconds, which gives 2000 and not 2900.
        Assert.Equal(2000L, plugin.Calls[1].Args[1]);
        Assert.Equal(("CancelPendingNotification", 1), (plugin.Calls[^2].Method, plugin.Calls[^2].Args[0]));
        Assert.Equal("ClearShowingNotifications", plugin.Calls[^1].Method);

        // Without the plugin of the build's class name nothing happens, and the log says so.
        device.Unregister<INotificationPlugin>(plugin);
        using (device.Enter()) LocalNotification.CancelNotification(1);
        Assert.Contains(device.Log.Lines, l => l.StartsWith("Notification plugin ", StringComparison.Ordinal));
    }

    [Fact]
    public void Come_back_reminders_are_kept_across_a_restart_and_cancelled_by_id_with_bad_pieces_skipped()
    {
        var folder = Directory.CreateTempSubdirectory("dicewood-notify-").FullName;
        try
        {
            // Both devices are built from these options, so the second one finds the preferences
            // and app data of the first.
            var options = new DeviceOptions { Seed = 9, App = AppInfo.InFolder(folder), PreferencesFolder = folder };
            var clock = new MovableClock(new DateTimeOffset(2031, 3, 4, 5, 6, 7, TimeSpan.Zero));
            using (var device = new Device(options) { WallClock = clock })
            {
                var native = new WindowNativeLibrary(device);
                var bridge = new QuillonLibHandler_Quillon(device, native);
                var handler = new LocalNotificationHandler_Quillon(device, bridge, ["a", "b", "c"]);
                // Nothing calls the handler directly: the pause alone makes it schedule its three
                // messages and store their ids.
                device.Platform.NotifyPause(true);
                // A # follows every id, the last one included, so splitting this text leaves an
                // empty piece at the end.
                Assert.Equal("1001#1002#1003#", device.Prefs.GetString(LocalNotificationHandler_Quillon.IdsKey));
                Assert.Equal([1001, 1002, 1003], native.Notifications.Pending.Select(n => n.Id));
                var now = device.WallClock.GetUtcNow().ToUnixTimeMilliseconds();
                // The first message is due in one day and each later one a day after; 86,400,000
                // is the number of milliseconds in a day.
                Assert.Equal([1L, 2L, 3L], native.Notifications.Pending.Select(n => (n.DueUnixMs - now) / 86_400_000L));
            }
            using (var device = new Device(options) { WallClock = clock })
            {
                var native = new WindowNativeLibrary(device);
                // Read before any handler exists on this device, so the three entries can only
                // come from what was kept on disk.
                Assert.Equal([1001, 1002, 1003], native.Notifications.Pending.Select(n => n.Id));
                var bridge = new QuillonLibHandler_Quillon(device, native);
                var handler = new LocalNotificationHandler_Quillon(device, bridge, ["a"]);
                // The list lacks 1002 and holds a word and an empty piece. The handler must skip
                // both, cancel 1001 and 1003, and leave 1002 pending, although it was built with
                // just one message itself.
                device.Prefs.SetString(LocalNotificationHandler_Quillon.IdsKey, "1001#x##1003#");
                handler.CancelNotifications();
                Assert.Equal([1002], native.Notifications.Pending.Select(n => n.Id));
                Assert.Equal("", device.Prefs.GetString(LocalNotificationHandler_Quillon.IdsKey));
            }
        }
        finally
        {
            // Runs after both using blocks have disposed their devices, and also when an assertion
            // fails.
            Directory.Delete(folder, recursive: true);
        }
    }
}
