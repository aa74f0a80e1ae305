using System.Globalization;
using Dicewood.Engine;

namespace Dicewood.Game.Publisher;

/// <summary>
/// The come-back reminders: one per text, 1, 2, ... days ahead, scheduled through the native bridge when the game
/// goes to the background or closes, and cancelled when it comes back (and when the bridge starts). Their ids are
/// kept in the preference "NotificationIds", each followed by "#".
/// </summary>
public sealed class LocalNotificationHandler_Quillon
{
    public const string IdsKey = "NotificationIds";
    public const int FirstId = 1000;

    private readonly Device _device;
    private readonly QuillonLibHandler_Quillon _bridge;

    /// <summary>The reminder texts (keys of the text table).</summary>
    public string[] notificationTexts;

    public LocalNotificationHandler_Quillon(Device device, QuillonLibHandler_Quillon bridge, string[] texts)
    {
        _device = device;
        _bridge = bridge;
        notificationTexts = texts;
        device.Register(this);
        device.Platform.Paused += ScheduleNotifications;
        device.Platform.Quitting += ScheduleNotifications;
        device.Platform.Resumed += CancelNotifications;
    }

    public static LocalNotificationHandler_Quillon? Instance => Device.CurrentInstance<LocalNotificationHandler_Quillon>();

    public void ScheduleNotifications()
    {
        // A pause followed by the close schedules one set, not two.
        CancelNotifications();
        var ids = "";
        for (var i = 1; i <= notificationTexts.Length; i++)
        {
            var id = FirstId + i;
            ids += id.ToString(CultureInfo.InvariantCulture) + "#";
            var text = notificationTexts[_device.Random.Range(0, notificationTexts.Length)];
            _bridge.SetLocalNotification(id, DaysToMilliSeconds(i), Social.Localization.LanguageHandler.For(_device).Text(text));
        }
        _device.Prefs.SetString(IdsKey, ids);
        _device.Prefs.Save();
    }

    public void CancelNotifications()
    {
        foreach (var piece in _device.Prefs.GetString(IdsKey, "").Split('#'))
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && id > 0) _bridge.CancelNotification(id);
        _device.Prefs.SetString(IdsKey, "");
        _device.Prefs.Save();
    }

    public static long SecondsToMilliSeconds(long s) => s * 1000;
    public static long MinutesToSeconds(long m) => m * 60;
    public static long HoursToMinutes(long h) => h * 60;
    public static long DaysToHours(long d) => d * 24;
    public static long HoursToMilliSeconds(long h) => h * 3_600_000;
    public static long DaysToMilliSeconds(long d) => d * 86_400_000;
}
