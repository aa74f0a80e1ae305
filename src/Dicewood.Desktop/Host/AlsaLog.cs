using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dicewood.Desktop.Host;

/// <summary>
/// The ALSA sound library prints its failures straight to standard error: some 35 lines when a machine has
/// no sound card. Its lines go to the game's log file instead; the game says once that it runs silently.
/// </summary>
internal static unsafe class AlsaLog
{
    private static Action<string>? sink;

    public static void Capture(Action<string> write)
    {
        if (!OperatingSystem.IsLinux()) return;
        sink = write;
        try
        {
            snd_lib_error_set_handler(&OnError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here, so nothing of it to quiet.
        }
    }

    public static void Release() => sink = null;

    // The library's handler is variadic; the fixed leading arguments arrive as in a plain call, and the
    // values behind the format are left unread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            sink?.Invoke($"ALSA: {Marshal.PtrToStringUTF8((nint)function)}: {Marshal.PtrToStringUTF8((nint)format)}");
        }
        catch
        {
            // Never let an exception cross back into native code.
        }
    }

    [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
