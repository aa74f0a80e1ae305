using System.Runtime.InteropServices;

namespace Dicewood.Desktop.Host;

/// <summary>
/// Fills a C printf format from its argument list (a <c>va_list</c>), as native libraries hand them to their
/// log callbacks, with the C library's own <c>vsnprintf</c>.
/// </summary>
internal static unsafe class CFormat
{
    private const int Size = 1024;
    private static readonly delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> vsnprintf = Find();

    /// <summary>
    /// The filled-in text (cut at 1 KB), or null when the C library is out of reach and the format has
    /// values to fill in: a line with its <c>%s</c> left open says less than none. Reads the list once.
    /// </summary>
    public static string? Format(sbyte* format, sbyte* args)
    {
        if (format == null) return null;
        if (vsnprintf != null)
        {
            byte* buffer = stackalloc byte[Size];
            if (vsnprintf(buffer, Size, format, args) >= 0) return Marshal.PtrToStringUTF8((nint)buffer) ?? "";
        }
        var plain = Marshal.PtrToStringUTF8((nint)format) ?? "";
        return plain.Contains('%') ? null : plain;
    }

    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> Find()
    {
        // The plain "libc.so" is often a linker script that cannot be loaded: name the library itself.
        string[] names = OperatingSystem.IsLinux() ? ["libc.so.6", "libc.so"]
            : OperatingSystem.IsMacOS() ? ["libc.dylib"]
            : [];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "vsnprintf", out var function))
                return (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)function;
        }
        return null;
    }
}
