using System.Diagnostics;
using Dicewood.Engine;
using Raylib_cs;

namespace Dicewood.Desktop.Host;

/// <summary>Platform calls on the desktop: the browser for links, the system clipboard; vibration does nothing.</summary>
internal sealed class DesktopPlatform(Action<string> log) : IPlatformHost
{
    public bool OpenUrl(string url)
    {
        // Only web addresses go to the browser; anything else could start a program.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            log("Warning: not opening address " + url);
            return false;
        }
        try
        {
            using var opener = Process.Start(new ProcessStartInfo("xdg-open", [uri.AbsoluteUri]) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true });
            return opener != null;
        }
        catch (Exception e)
        {
            // No opener installed: the game shows the address itself.
            log("Warning: could not open " + url + ": " + e.Message);
            return false;
        }
    }

    public void Vibrate() { }

    public void SetClipboard(string text) => Raylib.SetClipboardText(text ?? "");

    public string? GetClipboard() => Raylib.GetClipboardText_();
}
