using System.Globalization;
using Dicewood.Game.Social;

namespace Dicewood.Game.Publisher.Native;

/// <summary>The notification plugin's methods on the desktop, over the game's kept notification service.</summary>
public sealed class DesktopNotificationPlugin(LocalNotificationService notifications) : INotificationPlugin
{
    public string ClassName => LocalNotification.fullClassName;

    public void CallStatic(string method, params object?[] args)
    {
        switch (method)
        {
            // id, delay, title, message, message again, sound, vibrate, lights, big icon, small icon, colour, bundle
            case "SetNotification":
                notifications.Schedule(Int(args, 0), Long(args, 1), Text(args, 2), Text(args, 3));
                break;
            // id, delay, timeout, then the same; the desktop shows the first time, the repeat is the plugin's own business
            case "SetRepeatingNotification":
                notifications.Schedule(Int(args, 0), Long(args, 1), Text(args, 3), Text(args, 4));
                break;
            case "CancelPendingNotification": notifications.Cancel(Int(args, 0)); break;
            case "ClearShowingNotifications": notifications.ClearShown(); break;
        }
    }

    private static string Text(object?[] args, int i) => i < args.Length ? Convert.ToString(args[i], CultureInfo.InvariantCulture) ?? "" : "";

    private static int Int(object?[] args, int i) => Convert.ToInt32(args[i], CultureInfo.InvariantCulture);

    private static long Long(object?[] args, int i) => Convert.ToInt64(args[i], CultureInfo.InvariantCulture);
}
