using System.Globalization;
using System.Numerics;
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Online;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social.Localization;
using Dicewood.Services.Backend;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Social.Wheel;

/// <summary>
/// The fortune wheel: one free spin per cool-down and paid spins for coins. The server keeps the cool-down on
/// its own clock, draws the sector by weight and pays it; the wheel turns five times and stops on the sector
/// the server chose, in 4 s of smootherstep easing. When a free spin was taken, the reminder for the next one
/// is scheduled (local notification 1) for the moment it is due.
/// </summary>
public sealed class FortuneWheelManager : GameWindow
{
    public const int ReminderId = 1;
    public const string LAST_FREE_TURN_TIME_NAME = "LastFreeTurnTimeTicks";
    public static readonly Color ReminderColour = new(255, 68, 68, 255);

    private readonly PlayerAccount _account;

    public int TurnCost = 300;
    public bool IsPaidTurnEnabled = true;
    public bool IsFreeTurnEnabled = true;
    public int TimerMaxHours, TimerMaxMinutes, TimerMaxSeconds = 10;
    public readonly List<FortuneWheelSector> Sectors = [];

    public readonly ImageNode Circle;
    public readonly ButtonNode PaidTurnButton, FreeTurnButton;
    public readonly Node FreeTurnIndicator, TimeToFreeTurnIndicator, NextTurnTimerWrapper;
    public readonly TextNode NextFreeTurnTimerText, timeToFreeText, DeltaCoinsText, CurrentCoinsText;

    private bool _isStarted, _waitingForServer, _loaded;
    private float _startAngle, _finalAngle;
    private double _currentLerpRotationTime;
    private int _currentCoinsAmount, _previousCoinsAmount;
    private DateTimeOffset _nextFreeTurnTime;
    private TimeSpan _serverOffset;
    private bool _isFreeTurnAvailable;
    private int _finalSector = -1;
    private int _finalPrize;
    private double _counterElapsed = -1;
    /// <summary>The prize kept out of the menu's coin label until the wheel rests on it.</summary>
    private IDisposable? _prizeHold;

    public FortuneWheelManager(Device device, Node parent, PlayerAccount account) : base(device, parent, "FortuneWheel", "FORTUNE WHEEL", 1100, 780)
    {
        _account = account;
        device.Log.Write("Fortune wheel awake");
        var wheelBox = Card.Add(new Node("WheelBox")).At(60, 110, 560, 620);
        Circle = wheelBox.Add(Image("Circle", Art.Wheel)).CenterAt(280, 330, 540, 540);
        Circle.Fit = ImageFit.Contain;
        wheelBox.Add(Image("Pointer", Art.WheelPointer)).CenterAt(280, 46, 70, 90);

        var side = Card.Add(new Node("Side")).At(660, 110, 380, 620);
        side.Add(Image("Coin", Art.Coin)).At(40, 10, 56, 56);
        CurrentCoinsText = side.Add(Text("Coins", "", 40, Color.NearBlack, bold: true, align: TextAlign.Left)).At(110, 8, 260, 60);
        DeltaCoinsText = side.Add(Text("Delta", "", 34, ButtonGreen, bold: true)).At(40, 76, 300, 50);
        DeltaCoinsText.Active = false;

        NextTurnTimerWrapper = side.Add(new Node("NextTurnTimer")).At(0, 150, 380, 140);
        NextTurnTimerWrapper.Add(Text("Label", "", 24, new Color(90, 90, 110))).At(0, 0, 380, 40).Localised(device, "Next free spin");
        NextFreeTurnTimerText = NextTurnTimerWrapper.Add(Text("Timer", "", 48, Navy, bold: true)).At(0, 40, 380, 70);

        FreeTurnButton = side.Add(Button("FreeTurn", "", ButtonGreen, 32)).At(40, 330, 300, 90);
        FreeTurnButton.Localised(device, "FREE SPIN");
        FreeTurnIndicator = FreeTurnButton.Add(Image("Star", Art.Star)).At(-20, -20, 50, 50);
        FreeTurnButton.OnClick.AddListener(TurnWheelButtonClick);
        PaidTurnButton = side.Add(Button("PaidTurn", "", ButtonBlue, 30)).At(40, 330, 300, 90);
        PaidTurnButton.OnClick.AddListener(TurnWheelButtonClick);
        // The free button's own badges: the star when its spin is due, else the time left under it. The button shows
        // only when no paid spin stands in its place, so the time is never shown twice beside the timer above.
        TimeToFreeTurnIndicator = FreeTurnButton.Add(new Node("TimeToFree")).At(0, 100, 300, 40);
        timeToFreeText = TimeToFreeTurnIndicator.Add(Text("Text", "", 24, new Color(90, 90, 110))).At(0, 0, 300, 40);
        Hidden += () =>
        {
            Device.RemoveUpdates(this);
            ReleasePrize();
        };
    }

    /// <summary>The menu is going: a prize still held back shows at once.</summary>
    public override void Destroy()
    {
        ReleasePrize();
        base.Destroy();
    }

    /// <summary>The spin in progress, for tests and pictures.</summary>
    public bool IsSpinning => _isStarted;

    public bool IsFreeTurnAvailable => _isFreeTurnAvailable;

    /// <summary>The server's sectors and cool-down are in.</summary>
    public bool IsLoaded => _loaded;

    public int FinalSector => _finalSector;

    public override void Show()
    {
        base.Show();
        DeltaCoinsText.Active = false;
        ShowCoins(_account.Record.GetCoins());
        Device.AddUpdate(this, Update);
        // The wheel as the server runs it; reopening the screen leaves the reminder as it was scheduled.
        _account.GetWheel(state =>
        {
            Load(state);
            Device.Log.Write("Next free turn");
        }, error => Device.Log.Write("Wheel not loaded: " + error.Code));
        using (Device.Enter()) MatchAnalytics.ReportPage("spinwheel_page");
    }

    /// <summary>The server's sectors, price and cool-down, and the caller's next free time.</summary>
    public void Load(WheelStateResponse state)
    {
        _loaded = true;
        TurnCost = state.SpinCost;
        var cooldown = TimeSpan.FromSeconds(state.CooldownSeconds);
        (TimerMaxHours, TimerMaxMinutes, TimerMaxSeconds) = ((int)cooldown.TotalHours, cooldown.Minutes, cooldown.Seconds);
        _serverOffset = state.ServerNow - Now;
        _nextFreeTurnTime = state.NextFreeSpinAt;
        if (Sectors.Count == 0)
        {
            foreach (var s in state.Sectors) Sectors.Add(new FortuneWheelSector { RewardValue = s.Label, Probability = s.Weight, Coins = s.Coins });
            PlaceLabels();
        }
        PaidTurnButton.Localised(Device, "SPIN FOR {0}", CoinText.Format(TurnCost));
        NextTurnTimerWrapper.Active = IsFreeTurnEnabled;
    }

    private void PlaceLabels()
    {
        var step = 360f / Sectors.Count;
        for (var i = 0; i < Sectors.Count; i++)
        {
            // Sector i sits i steps clockwise from the top; its label reads outwards along it.
            var angle = i * step * MathF.PI / 180f;
            var at = new Vector2(270 + 170 * MathF.Sin(angle), 270 - 170 * MathF.Cos(angle));
            var label = Circle.Add(Text("Sector" + i, "", 34, Color.White, bold: true)).CenterAt(at.X, at.Y, 130, 50);
            label.Rotation = -i * step;
            label.Plain(Sectors[i].RewardValue);
            Sectors[i].ValueTextObject = label;
        }
    }

    private DateTimeOffset Now => Device.WallClock.GetUtcNow();

    /// <summary>The server's clock, as this device estimates it from the last answer.</summary>
    private DateTimeOffset ServerNow => Now + _serverOffset;

    /// <summary>The spin button: the free spin when it is due, otherwise a paid one when the coins reach its price.</summary>
    public void TurnWheelButtonClick()
    {
        if (_isStarted || _waitingForServer || !_loaded) return;
        if (_isFreeTurnAvailable && IsFreeTurnEnabled)
        {
            TurnWheel(true);
            using (Device.Enter()) MatchAnalytics.ReportPage("spinwheel_page_spin");
        }
        else if (IsPaidTurnEnabled && _account.Record.GetCoins() >= TurnCost)
        {
            TurnWheel(false);
            using (Device.Enter()) MatchAnalytics.ReportPage("spinwheel_page_paidspin");
        }
    }

    public void TurnWheelForFree() => TurnWheel(true);

    public void TurnWheelForCoins() => TurnWheel(false);

    /// <summary>Asks the server for the spin; the wheel turns to the sector it drew.</summary>
    public void TurnWheel(bool isFree)
    {
        Device.Log.Write("turn wheel");
        _waitingForServer = true;
        _previousCoinsAmount = _account.Record.GetCoins();
        _account.SpinWheel(paid: !isFree, done: result =>
        {
            _waitingForServer = false;
            if (result.NextFreeSpinAt is { } next) _nextFreeTurnTime = next;
            if (isFree)
            {
                _isFreeTurnAvailable = false;
                Device.Prefs.SetString(LAST_FREE_TURN_TIME_NAME, ServerNow.UtcTicks.ToString(CultureInfo.InvariantCulture));
                ScheduleReminder();
            }
            Spin(result.Sector ?? 0, isFree ? 0 : TurnCost, result.Coins);
        }, refused: error =>
        {
            _waitingForServer = false;
            Device.Log.Write("Spin refused: " + error.Code);
            if (error.Code == EconomyErrorCodes.CooldownNotOver) _account.GetWheel(Load, _ => { });
            ToastPopup.Show(Device, error.Code == EconomyErrorCodes.NotEnoughCoins ? "Not enough coins" : "The free spin is not ready yet.");
        });
    }

    /// <summary>Turns the wheel to <paramref name="sector"/>; <paramref name="cost"/> shows as the paid spin's delta.</summary>
    public void Spin(int sector, int cost, int coinsAfter)
    {
        _finalSector = Math.Clamp(sector, 0, Math.Max(0, Sectors.Count - 1));
        _finalPrize = Sectors.Count > 0 ? Sectors[_finalSector].Coins : 0;
        _currentLerpRotationTime = 0;
        // The stop is absolute: from wherever the last spin rests, the sector the server paid ends under the pointer.
        _finalAngle = WheelMotion.FinalAngle(_finalSector, Math.Max(1, Sectors.Count));
        _isStarted = true;
        _currentCoinsAmount = coinsAfter - _finalPrize;
        // The server paid the prize with the spin; the menu's balance shows it when the wheel stops on it.
        ReleasePrize();
        _prizeHold = _account.HoldBack(Math.Clamp(_finalPrize, 0, Math.Max(0, coinsAfter)));
        if (cost > 0)
        {
            ShowDelta("-{0}", cost);
            StartCounter();
        }
    }

    /// <summary>Schedules the free-spin reminder for the moment the next free spin is due (notifications on).</summary>
    private void ScheduleReminder()
    {
        LocalNotification.CancelNotification(ReminderId);
        if (Device.Prefs.GetInt(StaticStrings.NotificationsKey, 0) != 0)
        {
            Device.Log.Write("Notification disabled");
            return;
        }
        Device.Log.Write("Start notification");
        var delay = _nextFreeTurnTime - ServerNow;
        var text = LanguageHandler.For(Device);
        using (Device.Enter())
            LocalNotification.SendNotification(ReminderId, (long)Math.Max(0, delay.TotalMilliseconds), StaticStrings.notificationTitle,
                text.Text(StaticStrings.notificationMessage), ReminderColour, bigIcon: "app_icon");
    }

    private void Update()
    {
        ShowTurnButtons();
        if (IsFreeTurnEnabled && _loaded) UpdateFreeTurnTimer();
        if (_isStarted) TurnStep(Device.DeltaTime);
        if (_counterElapsed >= 0) CounterStep(Device.DeltaTime);
    }

    private void ShowTurnButtons()
    {
        if (_isFreeTurnAvailable && IsFreeTurnEnabled)
        {
            FreeTurnButton.Active = true;
            PaidTurnButton.Active = false;
            SetEnabled(FreeTurnButton, !_isStarted && !_waitingForServer);
        }
        else if (!IsPaidTurnEnabled)
        {
            FreeTurnButton.Active = true;
            PaidTurnButton.Active = false;
            SetEnabled(FreeTurnButton, false);
        }
        else
        {
            FreeTurnButton.Active = false;
            PaidTurnButton.Active = true;
            SetEnabled(PaidTurnButton, !_isStarted && !_waitingForServer && _loaded && _account.Record.GetCoins() >= TurnCost);
        }
    }

    private static void SetEnabled(ButtonNode button, bool on)
    {
        button.Interactable = on;
        button.Alpha = on ? 1f : 0.5f;
        // A pressed-out button is drawn greyed: dark text stays readable on it.
        button.TextColor = on ? Color.White : Color.NearBlack;
    }

    private void UpdateFreeTurnTimer()
    {
        if (_isFreeTurnAvailable) return;
        var left = _nextFreeTurnTime - ServerNow;
        if (left <= TimeSpan.Zero)
        {
            FreeTurnIndicator.Active = true;
            TimeToFreeTurnIndicator.Active = false;
            NextFreeTurnTimerText.Localised(Device, "Ready!");
            _isFreeTurnAvailable = true;
            return;
        }
        FreeTurnIndicator.Active = false;
        TimeToFreeTurnIndicator.Active = true;
        var text = WheelMotion.Countdown(left);
        NextFreeTurnTimerText.Plain(text);
        timeToFreeText.Plain(text);
    }

    /// <summary>One frame of the spin (public so a headless run can step it).</summary>
    public void TurnStep(double frameSeconds)
    {
        _currentLerpRotationTime += frameSeconds;
        if (_currentLerpRotationTime <= WheelMotion.SpinSeconds)
        {
            Circle.Rotation = WheelMotion.AngleAt(_startAngle, _finalAngle, _currentLerpRotationTime);
            return;
        }
        _isStarted = false;
        _currentLerpRotationTime = WheelMotion.SpinSeconds;
        Circle.Rotation = _finalAngle % 360;
        _startAngle = _finalAngle % 360;
        ReleasePrize();
        RewardCoins(_finalPrize);
    }

    private void ReleasePrize()
    {
        _prizeHold?.Dispose();
        _prizeHold = null;
    }

    /// <summary>The sector's reward, which the server paid with the spin, is shown.</summary>
    public void RewardCoins(int awardCoins)
    {
        _previousCoinsAmount = _currentCoinsAmount;
        _currentCoinsAmount = _account.Record.GetCoins();
        ShowDelta("+{0}", awardCoins);
        StartCounter();
    }

    private void ShowDelta(string pattern, int amount)
    {
        DeltaCoinsText.Active = true;
        DeltaCoinsText.Plain(string.Format(CultureInfo.InvariantCulture, pattern, CoinText.Format(amount)));
        DeltaCoinsText.Color = pattern.StartsWith('-') ? ButtonRed : ButtonGreen;
        Device.Timers.Arm(this, "HideDelta", 1.0 + (pattern.StartsWith('-') ? WheelMotion.SpinSeconds : 0), () => DeltaCoinsText.Active = false);
    }

    private void StartCounter() => _counterElapsed = 0;

    private void CounterStep(double frameSeconds)
    {
        _counterElapsed += frameSeconds;
        if (_counterElapsed >= 0.5)
        {
            _counterElapsed = -1;
            _previousCoinsAmount = _currentCoinsAmount;
            ShowCoins(_currentCoinsAmount);
            return;
        }
        ShowCoins((int)Math.Floor(_previousCoinsAmount + (_currentCoinsAmount - _previousCoinsAmount) * (_counterElapsed / 0.5)));
    }

    private void ShowCoins(int coins) => CurrentCoinsText.Plain(CoinText.Format(coins));
}
