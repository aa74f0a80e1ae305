using Dicewood.Engine;

namespace Dicewood.Game.Publisher;

/// <summary>The start-up connectivity probe: one GET of a known page, given up after <see cref="timeOut"/> seconds.</summary>
public sealed class InternetHandler
{
    private readonly Device _device;

    public InternetHandler(Device device)
    {
        _device = device;
        device.Register(this);
    }

    public static InternetHandler? Instance => Device.CurrentInstance<InternetHandler>();

    public float timeOut { get; set; } = 10;
    public float timer { get; private set; }
    public bool failed { get; private set; }

    /// <summary>
    /// Probes and hands the result to <paramref name="done"/> once: true only for a 2xx answer within the
    /// time-out. The time-out is a timer on the device's clock; a late answer is ignored.
    /// </summary>
    public void CheckInternet(Action<bool> done)
    {
        timer = 0;
        failed = false;
        var started = _device.Time;
        var finished = false;
        void Finish(bool ok)
        {
            if (finished) return;
            finished = true;
            timer = (float)(_device.Time - started);
            _device.Timers.Cancel(this, "probe-timeout");
            _device.Log.Write(ok ? "Internet available" : failed ? "Internet check timed out" : "Internet not available");
            done(ok);
        }
        _device.Timers.Arm(this, "probe-timeout", timeOut, () =>
        {
            failed = true;
            Finish(false);
        });
        // The request's own limit is longer, so the device's clock decides.
        _device.Web.Get(PublisherSettings.Current.ProbeUrl, r => Finish(r.Ok), timeOut + 5);
    }
}

/// <summary>Counts this installation once on the publisher's server.</summary>
public sealed class TrackInstallsHandler
{
    public const string CountedKey = "CountIncreasedOnInstall";

    private readonly Device _device;

    public TrackInstallsHandler(Device device)
    {
        _device = device;
        device.Register(this);
    }

    public static TrackInstallsHandler? Instance => Device.CurrentInstance<TrackInstallsHandler>();

    public bool isInitialized { get; private set; }

    public void Init()
    {
        if (_device.Prefs.HasKey(CountedKey))
        {
            isInitialized = true;
            return;
        }
        var url = PublisherSettings.Current.TrackServer + "/gamedownload/installcount.php?gamesid=" + Uri.EscapeDataString(Online.StaticStrings.AndroidPackageName);
        _device.Web.Get(url, result =>
        {
            if (result.Ok)
            {
                _device.Log.Write("Download count increased Successfully");
                _device.Prefs.SetString(CountedKey, "Increased");
                _device.Prefs.Save();
            }
            else _device.Log.Write("Download count couldn't be increased");
            isInitialized = true;
        }, PublisherSettings.Current.RequestTimeoutSeconds);
    }
}
