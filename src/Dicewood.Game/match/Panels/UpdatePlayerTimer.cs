using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Scenes;

namespace Dicewood.Game.Match.Panels;

/// <summary>
/// One seat's countdown ring. A shown, running ring empties in <see cref="playerTime"/> seconds of game
/// time; below a quarter it warns once per match; when the local player's ring is empty the local turn
/// ends. Rings of other seats only run empty: their own devices end those turns.
/// The warning and the end are armed as timers, so a headless run that jumps between due events sees
/// them at the same game time as one that steps frame by frame; <see cref="updateClock"/> only keeps the
/// picture's fill in step.
/// </summary>
public sealed class UpdatePlayerTimer
{
    public const float WarningFill = 0.25f;
    private const string EmptyTimer = "ringEmpty";
    private const string WarningTimer = "ringWarning";

    public float playerTime = 20f;
    /// <summary>The ring's holder; the ring runs only while it is shown.</summary>
    public readonly Node timerObject;
    /// <summary>The ring; its fill amount (1 full, 0 empty) is the time left.</summary>
    public readonly ImageNode timer;
    public bool timeSoundsStarted;
    /// <summary>Entry 0 is the warning sound.</summary>
    public string[] audioSources = [Art.Sounds.Warning];
    public GameGUIController? GUIController;
    /// <summary>True for the ring of the local player's screen slot.</summary>
    public bool myTimer;
    public bool paused;

    private readonly Device _device;
    private readonly Action _onEmpty;
    private readonly Action _onWarning;
    private double _startedAt;
    private float _startFill = 1f;
    private bool _running;

    public UpdatePlayerTimer(Device device, Node timerObject, ImageNode timer)
    {
        _device = device;
        this.timerObject = timerObject;
        this.timer = timer;
        _onEmpty = Emptied;
        _onWarning = Warn;
    }

    /// <summary>What is left of the ring now (1 full, 0 empty).</summary>
    public float Fill => _running ? FillAt(_device.Time) : _startFill;

    public bool IsRunning => _running;

    /// <summary>Keeps the ring picture in step with the clock; runs once a frame.</summary>
    public void updateClock()
    {
        timer.FillAmount = Fill;
    }

    /// <summary>The turn of this ring's seat begins: the ring shows full and runs.</summary>
    public void Show()
    {
        timerObject.Active = true;
        restartTimer();
    }

    /// <summary>Hiding fills the ring, unpauses it and silences the warning.</summary>
    public void Hide()
    {
        timerObject.Active = false;
        Stop(1f);
        paused = false;
    }

    public void Pause()
    {
        if (!paused) Stop(Fill);
        paused = true;
    }

    /// <summary>Refills the ring and lets it run (while shown).</summary>
    public void restartTimer()
    {
        paused = false;
        Stop(1f);
        if (timerObject.Active) Run(1f);
    }

    /// <summary>Bound to the skip control: the ring empties at once, so the turn ends at the next frame.</summary>
    public void SkipMove()
    {
        if (!timerObject.Active) return;
        paused = false;
        Stop(0f);
        _running = true;
        _startFill = 0f;
        _startedAt = _device.Time;
        _device.Timers.Arm(this, EmptyTimer, 0, _onEmpty);
        MatchAnalytics.ReportPage("gameplay_page_skip");
    }

    private float FillAt(double now)
    {
        var time = playerTime > 0 ? playerTime : 0.0001f;
        return Math.Max(0f, _startFill - (float)((now - _startedAt) / time));
    }

    private void Run(float fill)
    {
        playerTime = _device.Find<GameManager>()?.playerTime ?? playerTime;
        _running = true;
        _startFill = fill;
        _startedAt = _device.Time;
        _device.Timers.Arm(this, EmptyTimer, fill * playerTime, _onEmpty);
        if (!timeSoundsStarted && fill >= WarningFill)
            _device.Timers.Arm(this, WarningTimer, (fill - WarningFill) * playerTime, _onWarning);
        timer.FillAmount = fill;
    }

    private void Stop(float fill)
    {
        _running = false;
        _startFill = fill;
        _device.Timers.Cancel(this, EmptyTimer);
        _device.Timers.Cancel(this, WarningTimer);
        timer.FillAmount = fill;
        StopWarning();
    }

    private void Warn()
    {
        if (timeSoundsStarted) return;
        timeSoundsStarted = true;
        _device.Audio.Play(audioSources[0]);
    }

    private void Emptied()
    {
        _running = false;
        _startFill = 0f;
        timer.FillAmount = 0f;
        _device.Log.Info("TIME 0");
        StopWarning();
        if (_device.Find<GameManager>() is { } game) game.stopTimer = true;
        if (!myTimer) return;
        _device.Log.Info("Timer call finish turn");
        GUIController?.SendFinishTurn();
    }

    // The warning is a short one-shot beep that ends by itself; there is no playing voice to stop.
    private static void StopWarning() { }
}
