using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dicewood.Desktop.Host;

/// <summary>
/// The ALSA sound library prints its failures straight to standard error: some 35 lines when a machine has
/// no sound card. Its lines go to the game's log file instead; the game says once that it runs silently.
/// </summary>
/// <remarks>
/// The library's process-wide handler is variadic, which managed code cannot read. Its default handler
/// passes each message with its argument list to a handler of the calling thread, so the lines of the
/// thread that opens the sound device (all of its start-up noise) are caught whole, values filled in.
/// </remarks>
internal static unsafe class AlsaLog
{
    private static Action<string>? sink;

    /// <summary>Sends ALSA's messages raised on the calling thread to <paramref name="write"/>.</summary>
    public static void Capture(Action<string> write)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // The default process-wide handler is the one that hands messages to the thread's handler.
            snd_lib_error_set_handler(null);
            snd_lib_error_set_local(&OnError);
            sink = write;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here, so nothing of it to quiet.
        }
    }

    /// <summary>Gives the calling thread's messages back to ALSA's default (standard error).</summary>
    public static void Release()
    {
        if (sink == null) return;
        sink = null;
        snd_lib_error_set_local(null);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(sbyte* file, int line, sbyte* function, int error, sbyte* format, sbyte* args)
    {
        try
        {
            if (sink == null || CFormat.Format(format, args) is not { } text) return;
            // As the library's own handler writes it: the message, then what the error code means.
            if (error != 0) text += ": " + Marshal.PtrToStringUTF8((nint)snd_strerror(error));
            sink($"ALSA: {Marshal.PtrToStringUTF8((nint)function)}: {text}");
        }
        catch
        {
            // Never let an exception cross back into native code.
        }
    }

    [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int snd_lib_error_set_handler(void* handler);

    [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void* snd_lib_error_set_local(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, sbyte*, void> handler);

    [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
    private static extern sbyte* snd_strerror(int error);
}
