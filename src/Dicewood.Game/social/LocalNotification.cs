using Dicewood.Engine;
using Dicewood.Engine.Ui;

namespace Dicewood.Game.Social;

/// <summary>
/// The notification plugin the game talks to by class name and method name, as it would on a phone; the
/// desktop's stands over its notification service.
/// </summary>
public interface INotificationPlugin
{
    string ClassName { get; }

    void CallStatic(string method, params object?[] args);
}

/// <summary>
/// The fortune wheel's reminder and the settings' cancel, through the notification plugin of
/// <see cref="fullClassName"/>. Without that plugin every operation does nothing (and says so in the log).
/// </summary>
public static class LocalNotification
{
    /// <summary>The plugin's class: a setting of the build.</summary>
    public static string fullClassName = "com.dicewood.notifications.LocalNotificationPlugin";

    /// <summary>Ids below this are the game's fixed ones (1 the wheel, 1001 and up the come-back reminders).</summary>
    public const int FirstFreeId = 1_000_000;

    public static int SendNotification(int id, long delayMs, string title, string message, Color bgColor,
        bool sound = true, bool vibrate = true, bool lights = true, string bigIcon = "")
    {
        Plugin()?.CallStatic("SetNotification", id, delayMs, title, message, message, sound ? 1 : 0, vibrate ? 1 : 0, lights ? 1 : 0,
            bigIcon, "notify_icon_small", ColourNumber(bgColor), Online.StaticStrings.AndroidPackageName);
        return id;
    }

    public static int SendNotification(int id, TimeSpan delay, string title, string message, Color bgColor,
        bool sound = true, bool vibrate = true, bool lights = true, string bigIcon = "") =>
        SendNotification(id, WholeSecondsMs(delay), title, message, bgColor, sound, vibrate, lights, bigIcon);

    /// <summary>With a fresh id that never meets a fixed one.</summary>
    public static int SendNotification(TimeSpan delay, string title, string message, Color bgColor,
        bool sound = true, bool vibrate = true, bool lights = true, string bigIcon = "") =>
        SendNotification(FreshId(), delay, title, message, bgColor, sound, vibrate, lights, bigIcon);

    public static int SendRepeatingNotification(int id, long delayMs, long timeoutMs, string title, string message, Color bgColor,
        bool sound = true, bool vibrate = true, bool lights = true, string bigIcon = "")
    {
        Plugin()?.CallStatic("SetRepeatingNotification", id, delayMs, timeoutMs, title, message, message, sound ? 1 : 0, vibrate ? 1 : 0,
            lights ? 1 : 0, bigIcon, "notify_icon_small", ColourNumber(bgColor), Online.StaticStrings.AndroidPackageName);
        return id;
    }

    public static void CancelNotification(int id) => Plugin()?.CallStatic("CancelPendingNotification", id);

    public static void ClearNotifications() => Plugin()?.CallStatic("ClearShowingNotifications");

    /// <summary>Red, green and blue packed as red × 65536 + green × 256 + blue; the alpha is dropped.</summary>
    public static int ColourNumber(Color c) => c.R * 65536 + c.G * 256 + c.B;

    private static long WholeSecondsMs(TimeSpan span) => (long)Math.Floor(span.TotalSeconds) * 1000;

    private static int FreshId() =>
        FirstFreeId + (Device.Current is { } device ? device.Random.Range(0, int.MaxValue - FirstFreeId) : 0);

    private static INotificationPlugin? Plugin()
    {
        if (Device.Current is not { } device) return null;
        if (device.Find<INotificationPlugin>() is { } plugin && plugin.ClassName == fullClassName) return plugin;
        device.Log.Write("Notification plugin " + fullClassName + " not found");
        return null;
    }
}
