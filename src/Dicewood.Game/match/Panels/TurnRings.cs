using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Match.Panels;

/// <summary>The countdown rings of the seats and the skip control: the current seat's ring shows and runs, the others hide.</summary>
public sealed class TurnRings
{
    /// <summary>Per screen slot: the slot's ring (none on a headless table).</summary>
    public UpdatePlayerTimer?[] PlayersTimers = new UpdatePlayerTimer?[TableLayout.SlotCount];

    /// <summary>The skip control of the local seat, shown during the local turn.</summary>
    public ButtonNode? skipButton;

    /// <summary>Each seat's ring, by seat index (filled when the seats are wired to their slots).</summary>
    private UpdatePlayerTimer?[] _seatRings = [];
    private Action? _ringsUpdate;
    private GameGUIController _flow = null!;

    internal void Bind(GameGUIController flow) => _flow = flow;

    /// <summary>The ring of seat <paramref name="seat"/>, or null on a table without rings.</summary>
    public UpdatePlayerTimer? RingOf(int seat) => seat >= 0 && seat < _seatRings.Length ? _seatRings[seat] : null;

    /// <summary>Every slot's ring hides (the table is laid out afresh).</summary>
    public void HideSlots()
    {
        foreach (var ring in PlayersTimers) ring?.Hide();
    }

    /// <summary>Gives seat <paramref name="seatIndex"/> the ring of its screen slot, if the slot has one.</summary>
    public void WireSeat(PlayerObject seat, int seatIndex, int slot)
    {
        if (PlayersTimers[slot] is not { } ring) return;
        if (_seatRings.Length != _flow.playerObjects.Count) Array.Resize(ref _seatRings, _flow.playerObjects.Count);
        _seatRings[seatIndex] = ring;
        ring.myTimer = seatIndex == _flow.myIndex;
        ring.GUIController = _flow;
        ring.Hide();
        seat.timer = ring.timerObject;
        if (_ringsUpdate is null)
        {
            _ringsUpdate = UpdateRings;
            // Under the flow's name, so the scene's cleanup stops it with the flow.
            _flow.device.AddUpdate(_flow, _ringsUpdate);
        }
    }

    /// <summary>Shows seat <paramref name="current"/>'s ring and hides the others; the skip control shows in the local turn.</summary>
    public void Start(int current)
    {
        if (skipButton != null) skipButton.Active = current == _flow.myIndex;
        for (var i = 0; i < _seatRings.Length; i++)
        {
            var ring = _seatRings[i];
            if (ring is null) continue;
            if (i == current) ring.Show();
            else ring.Hide();
        }
    }

    public void Stop()
    {
        if (skipButton != null) skipButton.Active = false;
        foreach (var ring in _seatRings) ring?.Hide();
    }

    public void Pause(int current) => RingOf(current)?.Pause();

    public void Restart(int current) => RingOf(current)?.restartTimer();

    /// <summary>Skip control of the local seat: its ring empties, so its turn ends at the next frame.</summary>
    public void SkipMove(int current)
    {
        if (current == _flow.myIndex) RingOf(_flow.myIndex)?.SkipMove();
    }

    private void UpdateRings()
    {
        foreach (var ring in _seatRings)
            if (ring is { IsRunning: true }) ring.updateClock();
    }
}
