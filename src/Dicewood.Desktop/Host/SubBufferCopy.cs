using System.Runtime.InteropServices;

namespace Dicewood.Desktop.Host;

/// <summary>
/// Shows parts of the window's back buffer without swapping buffers, through GLX's
/// <c>glXCopySubBufferMESA</c>: the changed rectangles alone go to the screen, and the back buffer stays
/// as it was, ready for the next frame's changes. A swap would send every pixel of the window each frame
/// (a full-window image to the X server under a software renderer), whatever changed.
/// </summary>
internal sealed unsafe partial class SubBufferCopy
{
    private const string Gl = "libGL.so.1";
    private readonly nint display;
    private readonly nuint drawable;
    private readonly delegate* unmanaged<nint, nuint, int, int, int, int, void> copy;

    private SubBufferCopy(nint display, nuint drawable, delegate* unmanaged<nint, nuint, int, int, int, int, void> copy)
    {
        this.display = display;
        this.drawable = drawable;
        this.copy = copy;
    }

    /// <summary>The copy for the current GLX context's window, or null where GLX or the extension is missing.</summary>
    public static SubBufferCopy? ForCurrentWindow()
    {
        try
        {
            nint display = glXGetCurrentDisplay();
            nuint drawable = glXGetCurrentDrawable();
            if (display == 0 || drawable == 0) return null;
            var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            var copy = (delegate* unmanaged<nint, nuint, int, int, int, int, void>)glXGetProcAddressARB("glXCopySubBufferMESA");
            return copy == null ? null : new SubBufferCopy(display, drawable, copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The address of a GL or GLX function of the current context's library, or 0.</summary>
    public static nint Function(string name)
    {
        try
        {
            return glXGetProcAddressARB(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>Puts a rectangle of the back buffer (y down, in a window <paramref name="height"/> pixels tall) on the screen.</summary>
    public void Show(PixelRect r, int height) => copy(display, drawable, r.X, height - r.Bottom, r.W, r.H);

    [LibraryImport(Gl)]
    private static partial nint glXGetCurrentDisplay();

    [LibraryImport(Gl)]
    private static partial nuint glXGetCurrentDrawable();

    [LibraryImport(Gl)]
    private static partial nint glXQueryExtensionsString(nint display, int screen);

    [LibraryImport(Gl, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint glXGetProcAddressARB(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);
}
