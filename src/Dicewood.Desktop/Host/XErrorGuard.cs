using System.Runtime.InteropServices;

namespace Dicewood.Desktop.Host;

/// <summary>
/// Keeps an X protocol error from ending the program. Xlib's own handler prints the error and exits;
/// this one notes it, and the frame composer then stops showing parts of the back buffer (the request
/// most likely to be refused, when the window's size changed under it) and swaps whole frames instead.
/// The window layer puts its own handler in place around its calls and restores this one after them.
/// </summary>
internal static unsafe partial class XErrorGuard
{
    private static int pending;
    private static byte lastCode, lastRequest, lastMinor;

    /// <summary>Puts the handler in place; false where there is no X library.</summary>
    public static bool Install()
    {
        try
        {
            XSetErrorHandler(&OnError);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The errors noted since the last call, described for the log, or null when there were none.</summary>
    public static string? Take()
    {
        int n = Interlocked.Exchange(ref pending, 0);
        return n == 0 ? null : $"X error {lastCode} on request {lastRequest}.{lastMinor} ({n} in all)";
    }

    // XErrorEvent on 64-bit: int type, Display* display, XID resourceid, unsigned long serial, then the
    // error code, request code and minor code as bytes.
    [UnmanagedCallersOnly]
    private static int OnError(nint display, byte* error)
    {
        lastCode = error[32];
        lastRequest = error[33];
        lastMinor = error[34];
        Interlocked.Increment(ref pending);
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(delegate* unmanaged<nint, byte*, int> handler);
}
