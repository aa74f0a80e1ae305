using System.Runtime.InteropServices;

namespace Dicewood.Desktop.Host;

/// <summary>
/// Makes sure a window can be opened before raylib tries: its window layer (X11 on Linux) crashes the
/// process inside window creation when there is no display, instead of failing.
/// </summary>
internal static partial class DisplayCheck
{
    public const string Advice = "To run without a screen, start it under a virtual display: xvfb-run -a dotnet Dicewood.Desktop.dll [options]";

    /// <summary>Null when a window can be opened, else the reason it cannot, with the way to run under Xvfb.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        string? reason = null;
        if (string.IsNullOrEmpty(display))
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "DISPLAY is not set"
                : "DISPLAY is not set; the window is drawn through X11, so under Wayland it needs XWayland";
        else if (!CanOpen(display, out var why))
            reason = why;
        return reason == null ? null : $"No display found ({reason}). {Advice}";
    }

    private static bool CanOpen(string display, out string why)
    {
        why = "";
        try
        {
            nint handle = XOpenDisplay(display);
            if (handle == 0)
            {
                why = $"the X display '{display}' cannot be opened";
                return false;
            }
            XCloseDisplay(handle);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the X11 library (libX11.so.6) is not installed";
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
