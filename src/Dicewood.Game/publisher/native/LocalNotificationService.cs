using Dicewood.Engine;
using Dicewood.Engine.Storage;
using Dicewood.Engine.Ui;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Publisher.Native;

/// <summary>Shows a notification on the desktop outside the window (the host plugs one in when a notification service is there).</summary>
public interface IDesktopNotifier
{
    void Notify(string title, string message);
}

/// <summary>
/// Local notifications scheduled by id. They are kept in a file, so one that falls due while the game is
/// closed shows at the next start; one due while the game runs shows in the window and, when the desktop
/// has a notification service, there too. Scheduling an id again replaces it.
/// </summary>
public sealed class LocalNotificationService
{
    public const string FileName = "notifications.json";
    public const double BannerSeconds = 4;

    /// <summary>
    /// DueUnixMs is an absolute time, so it stays valid across restarts. Show relies on the
    /// record's value equality to find its entry.
    /// </summary>
    public sealed record Scheduled(int Id, long DueUnixMs, string Title, string Message);

    private readonly Device _device;
    private readonly string _file;
    private readonly List<Scheduled> _scheduled;
    private Node? _banner;

    public LocalNotificationService(Device device)
    {
        _device = device;
        _file = Path.Combine(device.App.DataFolder, FileName);
        var kept = RecordFile.ReadJson<List<Scheduled>>(_file);
        _scheduled = kept.Ok ? kept.Value! : [];
        // A missing file is normal on a first start and is not logged.
        if (!kept.Ok && kept.Status != RecordStatus.Missing) device.Log.Write("Notifications file unreadable, starting empty: " + kept.Error);
        // Iterates over a copy because Arm may call Show for an overdue entry, which removes it
        // from _scheduled during the loop.
        foreach (var n in _scheduled.ToList()) Arm(n);
    }

    public IReadOnlyList<Scheduled> Pending => _scheduled;

    public List<Scheduled> Shown { get; } = new();

    public string ChannelId { get; private set; } = "";

    public Node? Banner => _banner;

    public void CreateChannel(string id, string name)
    {
        ChannelId = id;
        _device.Log.Write($"Notification channel {id}: {name}");
    }

    public void Schedule(int id, long delayMs, string title, string message)
    {
        _scheduled.RemoveAll(n => n.Id == id);
        // A negative delay counts as zero, so the notification shows during this call. The entry
        // must be in the list before Arm runs, since Show ignores entries it can't find there.
        var n = new Scheduled(id, NowMs() + Math.Max(0, delayMs), title, message);
        _scheduled.Add(n);
        Keep();
        Arm(n);
    }

    public void Cancel(int id)
    {
        _device.Timers.Cancel(this, TimerName(id));
        if (_scheduled.RemoveAll(n => n.Id == id) > 0) Keep();
    }

    /// <summary>Takes down the notification on show (the plugin's "clear the showing ones").</summary>
    public void ClearShown()
    {
        if (_banner is null) return;
        _device.Destroy(_banner);
        _banner = null;
    }

    private long NowMs() => _device.WallClock.GetUtcNow().ToUnixTimeMilliseconds();

    private static string TimerName(int id) => "notification-" + id;

    private void Arm(Scheduled n)
    {
        // With an entry due at 10000 ms and the clock at 4000 ms, the timer gets 6.0 seconds; at
        // 10000 ms or later it shows immediately.
        var seconds = (n.DueUnixMs - NowMs()) / 1000.0;
        if (seconds <= 0) Show(n);
        else _device.Timers.Arm(this, TimerName(n.Id), seconds, () => Show(n));
    }

    private void Show(Scheduled n)
    {
        // A timer left from a cancelled or replaced entry stops here. Removing and saving first
        // means a failure while displaying can't bring the notification back at the next start.
        if (_scheduled.RemoveAll(s => s == n) == 0) return;
        Keep();
        Shown.Add(n);
        _device.Log.Write($"Notification shown: {n.Title}: {n.Message}");
        ShowBanner(n);
        // The banner is already up, so a failing desktop service costs only the outside copy.
        try { _device.Find<IDesktopNotifier>()?.Notify(n.Title, n.Message); }
        catch (Exception ex) { _device.Log.Write("Desktop notification failed: " + ex.Message); }
    }

    private void ShowBanner(Scheduled n)
    {
        if (_banner != null) _device.Destroy(_banner);
        var banner = _device.Scenes.PersistentRoot.Add(Card("NotificationBanner", new Color(255, 255, 255, 245)));
        banner.AnchorMin = banner.AnchorMax = new System.Numerics.Vector2(1, 0);
        banner.Pivot = new System.Numerics.Vector2(1, 0);
        banner.Position = new System.Numerics.Vector2(-24, 24);
        banner.Size = new System.Numerics.Vector2(460, 110);
        banner.Add(Text("Title", n.Title, 24, Color.NearBlack, bold: true)).At(20, 12, 420, 34);
        var message = banner.Add(Text("Message", n.Message, 20, Color.NearBlack));
        message.At(20, 48, 420, 52);
        message.Wrap = true;
        _banner = banner;
        _device.Tweens.FadeTo(banner, 0, 0.4).SetDelay(BannerSeconds).OnComplete(() =>
        {
            _device.Destroy(banner);
            // A newer banner may have taken the field by now; the comparison keeps this fade from
            // clearing it.
            if (_banner == banner) _banner = null;
        });
    }

    private void Keep()
    {
        // After a failed write the list in memory still serves this run.
        try { RecordFile.WriteJson(_file, _scheduled); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _device.Log.Write("Notifications not saved: " + ex.Message);
        }
    }
}
