using Dicewood.Game.Match.Panels;

namespace Dicewood.Game.Match.Flow;

/// <summary>The countdown rings of the seats: the current seat's ring shows and runs, the others hide.</summary>
public sealed partial class GameGUIController
{
    /// <summary>Each seat's ring, by seat index (filled when the seats are wired to their slots).</summary>
    private UpdatePlayerTimer?[] _seatRings = [];
    private Action? _ringsUpdate;

    /// <summary>The ring of seat <paramref name="seat"/>, or null on a table without rings.</summary>
    public UpdatePlayerTimer? RingOf(int seat) => seat >= 0 && seat < _seatRings.Length ? _seatRings[seat] : null;

    /// <summary>The local player's ring, the one the skip control empties.</summary>
    public UpdatePlayerTimer? MyRing => RingOf(myIndex);

    /// <summary>The skip control of the local seat, shown during the local turn.</summary>
    public Engine.Ui.ButtonNode? skipButton;

    /// <summary>The outline that marks the seat whose turn it is.</summary>
    public static readonly Engine.Ui.Color TurnOutline = Engine.Ui.Color.Gold;

    partial void OnStartTimer()
    {
        if (skipButton != null) skipButton.Active = currentPlayerIndex == myIndex;
        for (var i = 0; i < _seatPanels.Length; i++)
            if (_seatPanels[i]?.MainObject is Engine.Ui.PanelNode card) MarkTurn(card, i == currentPlayerIndex);
        for (var i = 0; i < _seatRings.Length; i++)
        {
            var ring = _seatRings[i];
            if (ring is null) continue;
            if (i == currentPlayerIndex) ring.Show();
            else ring.Hide();
        }
    }

    partial void OnStopTimers()
    {
        if (skipButton != null) skipButton.Active = false;
        foreach (var panel in _seatPanels)
            if (panel?.MainObject is Engine.Ui.PanelNode card) MarkTurn(card, false);
        foreach (var ring in _seatRings) ring?.Hide();
    }

    partial void OnPauseTimers() => RingOf(currentPlayerIndex)?.Pause();

    partial void OnRestartTimer() => RingOf(currentPlayerIndex)?.restartTimer();

    partial void OnReportPage(string page) => MatchAnalytics.ReportPage(page);

    /// <summary>Skip control of the local seat: its ring empties, so its turn ends at the next frame.</summary>
    public void SkipMove()
    {
        if (currentPlayerIndex == myIndex) MyRing?.SkipMove();
    }

    private static void MarkTurn(Engine.Ui.PanelNode card, bool current)
    {
        card.Outline = current ? TurnOutline : new Engine.Ui.Color(255, 255, 255, 40);
        card.OutlineWidth = current ? 4 : 2;
    }

    private void WireRing(PlayerObject seat, int seatIndex, UpdatePlayerTimer ring)
    {
        if (_seatRings.Length != playerObjects.Count) Array.Resize(ref _seatRings, playerObjects.Count);
        _seatRings[seatIndex] = ring;
        ring.myTimer = seatIndex == myIndex;
        ring.GUIController = this;
        ring.Hide();
        seat.timer = ring.timerObject;
        if (_ringsUpdate is null)
        {
            _ringsUpdate = UpdateRings;
            device.AddUpdate(this, _ringsUpdate);
        }
    }

    private void UpdateRings()
    {
        foreach (var ring in _seatRings)
            if (ring is { IsRunning: true }) ring.updateClock();
    }
}
