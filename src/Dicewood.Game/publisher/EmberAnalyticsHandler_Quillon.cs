using System.Globalization;
using Dicewood.Engine;
using Dicewood.Engine.Storage;
using Dicewood.Services.Publisher;

namespace Dicewood.Game.Publisher;

/// <summary>
/// Custom events for the server's analytics. Events wait in an outbox that is written to a file at each
/// change, and go to the server in batches; a batch leaves the outbox only when the server has stored it,
/// so events raised offline or before sign-in are sent later, and each event once (the server ignores an
/// id it already has).
/// </summary>
public sealed class EmberAnalyticsHandler_Quillon
{
    public const string OutboxFileName = "analytics-outbox.json";
    public const int BatchSize = 50;
    public const double SendDelaySeconds = 5;
    public const double RetrySeconds = 30;
    public const double KeepSeconds = 1;
    public const int MaxKept = 5000;
    public const string InstallIdKey = "AnalyticsInstallId";
    private const string SequenceKey = "AnalyticsSequence";

    private readonly Device _device;
    private readonly string _file;
    private readonly List<AnalyticsEventDto> _outbox;
    private bool _sending;

    public EmberAnalyticsHandler_Quillon(Device device)
    {
        _device = device;
        _file = Path.Combine(device.App.DataFolder, OutboxFileName);
        var kept = RecordFile.ReadJson<List<AnalyticsEventDto>>(_file);
        _outbox = kept.Ok ? kept.Value! : [];
        if (!kept.Ok && kept.Status != RecordStatus.Missing) device.Log.Write("Analytics outbox unreadable, starting empty: " + kept.Error);
        // Registered at once, so events of an offline run are kept for later too.
        device.Register(this);
        device.Platform.Paused += WriteOutbox;
        device.Platform.Quitting += WriteOutbox;
        if (_outbox.Count > 0) Schedule(SendDelaySeconds);
    }

    public static EmberAnalyticsHandler_Quillon? Instance => Device.CurrentInstance<EmberAnalyticsHandler_Quillon>();

    public IReadOnlyList<AnalyticsEventDto> Outbox => _outbox;

    /// <summary>Batches that did not reach the server and wait for another try.</summary>
    public int FailedSends { get; private set; }

    public void TrackEvent(string name, int? level)
    {
        _outbox.Add(new AnalyticsEventDto(NextId(), name, level, _device.WallClock.GetLocalNow().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
        if (_outbox.Count > MaxKept) _outbox.RemoveRange(0, _outbox.Count - MaxKept);
        // Dice throws come in quick runs: one write a second at most (and at once when the app leaves).
        if (!_device.Timers.IsArmed(this, "keep")) _device.Timers.Arm(this, "keep", KeepSeconds, WriteOutbox);
        Schedule(_outbox.Count >= BatchSize ? 0 : SendDelaySeconds);
    }

    /// <summary>Sends the first batch now (when nothing is on its way).</summary>
    public void Flush()
    {
        if (_sending || _outbox.Count == 0) return;
        if (_device.Find<PublisherConnection>() is not { } connection) return;
        _sending = true;
        var batch = _outbox.Take(BatchSize).ToList();
        connection.Client.PostAnalytics(new AnalyticsBatchRequest(batch), answer =>
        {
            _sending = false;
            if (answer.Ok || !answer.Retryable && answer.Status != 401)
            {
                if (!answer.Ok) _device.Log.Write("Analytics batch refused, dropped: " + answer.Error);
                var sent = batch.Select(e => e.Id).ToHashSet(StringComparer.Ordinal);
                _outbox.RemoveAll(e => sent.Contains(e.Id));
                WriteOutbox();
                if (_outbox.Count > 0) Schedule(0);
                return;
            }
            // Not reached, or not signed in yet: keep everything and try again later.
            FailedSends++;
            Schedule(RetrySeconds);
        });
    }

    private void Schedule(double seconds)
    {
        var remaining = _device.Timers.RemainingSeconds(this, "send");
        if (remaining is { } r && r <= seconds) return;
        _device.Timers.Arm(this, "send", seconds, Flush);
    }

    private void WriteOutbox()
    {
        _device.Timers.Cancel(this, "keep");
        try { RecordFile.WriteJson(_file, _outbox); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _device.Log.Write("Analytics outbox not saved: " + ex.Message);
        }
    }

    private string NextId()
    {
        var prefs = _device.Prefs;
        var install = prefs.GetString(InstallIdKey);
        if (install.Length == 0)
        {
            install = _device.Random.NewGuid().ToString("N");
            prefs.SetString(InstallIdKey, install);
        }
        var n = prefs.GetInt(SequenceKey) + 1;
        prefs.SetInt(SequenceKey, n);
        return install + "-" + n.ToString(CultureInfo.InvariantCulture);
    }
}
