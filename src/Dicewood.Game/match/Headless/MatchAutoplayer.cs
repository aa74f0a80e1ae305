using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Match.Headless;

/// <summary>
/// Plays the local seat by itself: it throws as soon as the dice is offered (a uniform value, like any
/// local throw) and, when several pawns are offered, picks one exactly as a computer player would
/// (score table, the first pawn wins ties). Single pawns and joints are moved by the controller itself.
/// </summary>
public sealed class MatchAutoplayer : ILocalSeatAgent
{
    private const string ThrowTimer = "autoplayThrow";
    private const string ChooseTimer = "autoplayChoose";

    private readonly LudoGameController _controller;
    private readonly Engine.Timing.TimerSlot _throw;
    private readonly Engine.Timing.TimerSlot _choose;
    private GameDiceController? _dice;

    /// <summary>Seconds the autoplayer waits before acting (0: a throw the next frame, a pick at once).</summary>
    public double thinkSeconds;

    public MatchAutoplayer(LudoGameController controller, double thinkSeconds = 0)
    {
        _controller = controller;
        this.thinkSeconds = thinkSeconds;
        _throw = controller.device.Timers.Slot(this, ThrowTimer, Throw);
        _choose = controller.device.Timers.Slot(this, ChooseTimer, Choose);
        controller.localAgent = this;
    }

    public void OnThrowEnabled(GameDiceController dice)
    {
        _dice = dice;
        // Always a frame later: the turn start that offered the dice still pauses and restarts the ring after it.
        _throw.Arm(thinkSeconds);
    }

    // Without thinking time the pick is made at once, as the controller moves a single offered pawn.
    public void OnChoiceOffered(LudoGameController controller)
    {
        if (thinkSeconds > 0) _choose.Arm(thinkSeconds);
        else Choose();
    }

    private void Throw()
    {
        var dice = _dice;
        if (dice == null || !dice.button.Interactable) return;
        dice.RollDice();
    }

    private void Choose()
    {
        var c = _controller;
        if (c.botPawns.Count == 0 || !c.game.isMyTurn) return;
        // Only pawns still offered (the ring may have run out in between).
        var offered = c.botPawns;
        for (var i = 0; i < offered.Count; i++)
            if (!offered[i].rect.Interactable) return;
        LudoGameController.ChooseByScore(c.botPawns, c.steps).MakeMove();
    }
}
