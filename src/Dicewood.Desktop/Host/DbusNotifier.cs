using System.Diagnostics;
using Dicewood.Game.Publisher.Native;

namespace Dicewood.Desktop.Host;

/// <summary>
/// Shows local notifications through the desktop's freedesktop notification service, by asking gdbus to
/// call Notify on the session bus. Used only when a session bus and gdbus are there; a failure is logged.
/// </summary>
public sealed class DbusNotifier : IDesktopNotifier
{
    private readonly string _gdbus;
    private readonly string _appName;
    private readonly Action<string> _log;

    private DbusNotifier(string gdbus, string appName, Action<string> log)
    {
        _gdbus = gdbus;
        _appName = appName;
        _log = log;
    }

    /// <summary>A notifier when this desktop has a session bus and gdbus, else null.</summary>
    public static DbusNotifier? TryCreate(string appName, Action<string> log)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return null;
        var gdbus = FindOnPath("gdbus");
        return gdbus == null ? null : new DbusNotifier(gdbus, appName, log);
    }

    private static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Notify(string title, string message)
    {
        var start = new ProcessStartInfo(_gdbus) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[]
                 {
                     "call", "--session", "--dest", "org.freedesktop.Notifications", "--object-path", "/org/freedesktop/Notifications",
                     "--method", "org.freedesktop.Notifications.Notify",
                     Text(_appName), "0", Text(""), Text(title), Text(message), "@as []", "@a{sv} {}", "5000",
                 })
            start.ArgumentList.Add(arg);
        try
        {
            var process = Process.Start(start);
            if (process == null) return;
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                if (process.ExitCode != 0) _log("Desktop notification refused: " + process.StandardError.ReadToEnd().Trim());
                process.Dispose();
            };
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log("Desktop notification failed: " + e.Message);
        }
    }

    /// <summary>A text as a GVariant string literal, so gdbus reads it as exactly that text.</summary>
    public static string Text(string value) => "'" + value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal) + "'";
}
