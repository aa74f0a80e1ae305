using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dicewood.Desktop.Host;

/// <summary>
/// raylib samples the mouse buttons once a frame, so a press and a release that arrive in one poll (a
/// quick click, a touchpad tap) leave no trace in its state. The window layer's own button callback sees
/// every event: this puts ours in front of raylib's (which still runs) and reports each left press and
/// release with the pointer position at that moment. raylib does not export the window layer's functions,
/// so the callback setter is looked up in the library's symbol table; where it cannot be found,
/// <see cref="Install"/> says so and the feed reads raylib's per-frame state instead.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private const string Setter = "glfwSetMouseButtonCallback";

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    private static Action<bool, Vector2>? sink;

    /// <summary>Call once the window is open; <paramref name="onButton"/> gets (pressed, window position).</summary>
    public static bool Install(Action<bool, Vector2> onButton, Action<string> log)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var (path, bases) = LoadedLibrary("libraylib.so");
            ulong offset = path == null ? 0 : ElfSymbols.FunctionOffset(File.ReadAllBytes(path), Setter);
            if (offset == 0)
            {
                log($"Mouse buttons are read once a frame ({Setter} not found in {path ?? "the loaded libraries"})");
                return false;
            }
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(bases + (nint)offset);
            sink = onButton;
            previous = set((nint)Raylib.GetWindowHandle(), &OnButton);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            log("Mouse buttons are read once a frame: " + e.Message);
            return false;
        }
    }

    public static void Remove() => sink = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (previous != null) previous(window, button, action, mods);
        // Never let an exception cross back into native code.
        try
        {
            if (button == 0 && action is 0 or 1) sink?.Invoke(action == 1, Raylib.GetMousePosition());
        }
        catch
        {
        }
    }

    /// <summary>Path and load address of a mapped library, from the process's memory map.</summary>
    private static (string? Path, nint Base) LoadedLibrary(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // address-range perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].EndsWith("/" + fileName, StringComparison.Ordinal) || parts[2].Trim('0').Length != 0) continue;
            var start = parts[0][..parts[0].IndexOf('-')];
            return (parts[5], (nint)long.Parse(start, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
        }
        return (null, 0);
    }
}
