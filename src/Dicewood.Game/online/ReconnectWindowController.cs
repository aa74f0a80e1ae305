using System.Globalization;
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Social.Localization;
using Dicewood.Services.Rooms;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Online;

/// <summary>
/// The "reconnecting" window shown above every scene after the rooms connection was lost, while the
/// sign-in scene signs in again. It says what happened, waits longer after each failed try (up to 30 s,
/// so a server that is gone for good is not asked every few seconds for ever), and offers the offline
/// table and the sign-in screen at once. It goes when the menu opens again, or when the player chooses.
/// </summary>
public sealed class ReconnectWindowController
{
    public const string Title = "Connection lost";
    public const string Message = "Reconnecting to the game server...";
    public const string ServerClosedKey = "The game server has closed.";
    public const string ConnectionBrokeKey = "The connection to the game server broke.";
    public const string NextTryKey = "Try {0} failed. The next try is in {1} s.";
    public const string SignInLabel = "SIGN-IN SCREEN";
    public const string OfflineLabel = "PLAY OFFLINE";

    /// <summary>Seconds before the first try again; each failed try doubles it, up to <see cref="MaxRetrySeconds"/>.</summary>
    public const double FirstRetrySeconds = 3;
    public const double MaxRetrySeconds = 30;

    public readonly Node Window;
    public readonly TextNode Reason;
    public readonly TextNode Status;
    public readonly ButtonNode CancelButton;
    public readonly ButtonNode OfflineButton;
    private readonly Device _device;
    private readonly Node _spinner;
    private double _nextTryAt = double.NaN;

    /// <summary>The player gave up waiting (the sign-in screen shows its choice).</summary>
    public event Action? Cancelled;

    /// <summary>Sign-in tries that failed since the connection was lost.</summary>
    public int FailedTries { get; private set; }

    private ReconnectWindowController(Device device, DisconnectCause cause)
    {
        _device = device;
        Window = device.Scenes.PersistentRoot.Add(new Node("ReconnectWindow"));
        Window.Stretch();
        Window.Add(Dimmer("Dim"));
        var card = Window.Add(Card("Card")).Centered(760, 460);
        card.Add(Text("Title", Title, 36, Color.NearBlack, bold: true)).At(40, 28, 680, 56).Localised(device, Title);
        Reason = card.Add(Text("Reason", "", 24, Color.NearBlack, bold: true)).At(40, 88, 680, 36);
        Reason.Localised(device, cause == DisconnectCause.ServerShutdown ? ServerClosedKey : ConnectionBrokeKey);
        var spinner = card.Add(Image("Spinner", Scenes.Art.Spinner)).CenterAt(380, 180, 80, 80);
        spinner.Tint = ButtonBlue;
        _spinner = spinner;
        Status = card.Add(Text("Text", Message, 22, new Color(90, 90, 110))).At(40, 236, 680, 70);
        Status.Wrap = true;
        Status.Localised(device, Message);
        OfflineButton = card.Add(Button("Offline", OfflineLabel, ButtonBlue)).At(40, 340, 330, 80).Localised(device, OfflineLabel);
        OfflineButton.OnClick.AddListener(PlayOffline);
        CancelButton = card.Add(Button("Cancel", SignInLabel, Scenes.MessageDialog.Neutral)).At(390, 340, 330, 80).Localised(device, SignInLabel);
        CancelButton.OnClick.AddListener(GiveUp);
        device.AddVisualUpdate(this, () => _spinner.Rotation -= 240 * device.UnscaledDeltaTime);
        device.AddUpdate(this, ShowCountdown);
    }

    public static ReconnectWindowController? Instance => Device.Current?.Find<ReconnectWindowController>();

    /// <summary>Shows the window (once; a second call keeps the one showing) for a connection that ended by <paramref name="cause"/>.</summary>
    public static ReconnectWindowController Show(Device device, DisconnectCause cause = DisconnectCause.ConnectionLost) =>
        device.TryGet<ReconnectWindowController>(out var w) ? w : device.Register(new ReconnectWindowController(device, cause));

    /// <summary>Seconds to wait before try number <paramref name="failed"/> + 1: 3, 6, 12, 24, then 30.</summary>
    public static double RetryDelay(int failed) =>
        Math.Min(MaxRetrySeconds, FirstRetrySeconds * Math.Pow(2, Math.Max(0, failed - 1)));

    /// <summary>A sign-in try failed: the next waits longer. Returns the seconds until it.</summary>
    public double TryFailed()
    {
        FailedTries++;
        var delay = RetryDelay(FailedTries);
        _nextTryAt = _device.Time + delay;
        ShowCountdown();
        return delay;
    }

    private void ShowCountdown()
    {
        if (double.IsNaN(_nextTryAt)) return;
        var left = Math.Max(0, (int)Math.Ceiling(_nextTryAt - _device.Time));
        if (left == 0)
        {
            _nextTryAt = double.NaN;
            Status.Localised(_device, Message);
            return;
        }
        Status.Localised(_device, NextTryKey, FailedTries.ToString(CultureInfo.InvariantCulture), left.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>BACK TO SIGN-IN: no more tries; the sign-in screen shows its choice.</summary>
    public void GiveUp()
    {
        destroy();
        Cancelled?.Invoke();
    }

    /// <summary>PLAY OFFLINE: no more tries; the table against computer players, which needs no server.</summary>
    public void PlayOffline()
    {
        GiveUp();
        ConnectionLostController.For(_device).PlayOffline();
    }

    public void destroy()
    {
        _device.RemoveUpdates(this);
        if (Window.Parent is not null) _device.Destroy(Window);
        _device.Unregister(this);
    }
}
