using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dicewood.Desktop.Host;

/// <summary>Sends raylib's own warnings and errors (nothing below) to the game's log.</summary>
internal static unsafe class RaylibLog
{
    private static Action<string>? sink;
    private static int quiet;

    public static void Attach(Action<string> write)
    {
        sink = write;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    public static void Detach() => sink = null;

    /// <summary>
    /// While the returned scope lives, raylib's warnings are logged as plain lines (the file has them, the
    /// terminal does not): for a step whose failure the caller reports in its own words.
    /// </summary>
    public static IDisposable Quietly()
    {
        quiet++;
        return new Scope();
    }

    private sealed class Scope : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            quiet--;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        // Never let an exception cross back into native code.
        try
        {
            if (level < (int)TraceLogLevel.Warning || sink == null) return;
            if (CFormat.Format(format, args) is not { } text) return;
            // Wide glyphs (Ĵ, ǖ) trip a harmless size warning for every font size loaded.
            if (text.StartsWith("FONT: Character [", StringComparison.Ordinal)) return;
            string kind = quiet > 0 ? "" : level >= (int)TraceLogLevel.Error ? "Error: " : "Warning: ";
            sink(kind + "raylib: " + text);
        }
        catch
        {
        }
    }
}
