namespace Dicewood.Engine;

/// <summary>What the desktop host does for the platform calls; headless devices only record them.</summary>
public interface IPlatformHost
{
    /// <summary>Hands the address to the system (the browser); false when nothing could take it.</summary>
    bool OpenUrl(string url);
    void Vibrate();
    void SetClipboard(string text);
    string? GetClipboard();
}

/// <summary>
/// Platform calls (open an address, vibrate, clipboard) and the app's pause, resume and quit notices.
/// Quitting saves the preferences.
/// </summary>
public sealed class PlatformServices
{
    private readonly Device _device;
    private readonly List<string> _opened = new();
    private string? _clipboard;

    internal PlatformServices(Device device) => _device = device;

    public IPlatformHost? Host { get; set; }

    public event Action? Paused;
    public event Action? Resumed;
    public event Action? Quitting;

    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    public int VibrationCount { get; private set; }
    public IReadOnlyList<string> OpenedUrls => _opened;

    /// <summary>An address the host could not open (no browser): the game shows it instead.</summary>
    public event Action<string>? UrlNotOpened;

    public void OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        _opened.Add(url);
        _device.Log.Write("Open URL: " + url);
        if (Host?.OpenUrl(url) == false) UrlNotOpened?.Invoke(url);
    }

    public void Vibrate()
    {
        VibrationCount++;
        Host?.Vibrate();
    }

    public void SetClipboard(string text)
    {
        _clipboard = text;
        Host?.SetClipboard(text);
    }

    public string? GetClipboard() => Host != null ? Host.GetClipboard() : _clipboard;

    /// <summary>The host reports the app going to the background (true) or coming back (false).</summary>
    public void NotifyPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        using var scope = _device.Enter();
        if (paused)
        {
            _device.Prefs.Save();
            Raise(Paused, "Pause");
        }
        else Raise(Resumed, "Resume");
    }

    /// <summary>
    /// Asked when the player closes the window: a guard that returns true keeps the window open because it
    /// asks the player first (and quits itself on the answer). One owner at a time: the screen that needs it.
    /// </summary>
    public Func<bool>? CloseGuard { get; set; }

    /// <summary>The host reports the window's close button; true when the program should close now.</summary>
    public bool CloseRequested()
    {
        using var scope = _device.Enter();
        return CloseGuard?.Invoke() != true;
    }

    /// <summary>The game asks to quit; the host closes the window when it sees <see cref="QuitRequested"/>.</summary>
    public void Quit()
    {
        QuitRequested = true;
        NotifyQuit();
    }

    private bool _quitNotified;

    internal void NotifyQuit()
    {
        if (_quitNotified) return;
        _quitNotified = true;
        using var scope = _device.Enter();
        Raise(Quitting, "Quit");
        _device.Prefs.Save();
    }

    private void Raise(Action? handlers, string what)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception ex) { _device.Log.Error(what + " handler failed: " + ex); }
        }
    }
}
