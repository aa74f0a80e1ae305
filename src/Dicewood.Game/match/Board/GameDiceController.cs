using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Online;
using Dicewood.Game.Scenes;

namespace Dicewood.Game.Match.Board;

/// <summary>
/// One seat's dice: shows whose turn it is, lets the local player throw, plays the roll for every throw
/// and hands the value to the turn controller. Only the local player's throw draws a random number.
/// </summary>
public sealed class GameDiceController
{
    /// <summary>Seconds the rolling animation plays before the face shows.</summary>
    public const float RollDuration = 0.5f;

    public string[] diceValueSprites = { Art.Dice(1), Art.Dice(2), Art.Dice(3), Art.Dice(4), Art.Dice(5), Art.Dice(6) };
    public readonly Node arrowObject;
    public readonly ImageNode diceValueObject;
    public readonly ImageNode diceAnim;
    public bool isMyDice;
    public LudoGameController controller = null!;
    public int player = 1;
    public readonly ButtonNode button;
    /// <summary>The shadow over a dice that may not be thrown; it goes off only through this controller.</summary>
    public readonly Node notInteractable;
    public int steps;
    public string diceSound = Art.Sounds.Dice;
    /// <summary>The dice's screen object (holder of the face, animation, arrow and overlay).</summary>
    public readonly Node root;
    public readonly DiceController2 animation;
    /// <summary>Screen slot of this dice.</summary>
    public readonly int slot;

    public GameDiceController(int slot, Node root, ButtonNode button, ImageNode diceValueObject, ImageNode diceAnim,
        Node arrowObject, Node notInteractable)
    {
        this.slot = slot;
        this.root = root;
        this.button = button;
        this.diceValueObject = diceValueObject;
        this.diceAnim = diceAnim;
        this.arrowObject = arrowObject;
        this.notInteractable = notInteractable;
        animation = new DiceController2(this);
        button.OnClick.AddListener(OnClicked);
    }

    /// <summary>Start in the scene: the button stays off until the seat may throw.</summary>
    public void Start() => button.Interactable = false;

    /// <summary>True while the roll animation plays.</summary>
    public bool IsRolling => animation.IsPlaying;

    private void OnClicked()
    {
        if (button.Interactable) RollDice();
    }

    /// <summary>The local player's throw.</summary>
    public void RollDice()
    {
        if (!isMyDice) return;
        var gui = controller.gUIController;
        controller.nextShotPossible = false;
        gui.PauseTimers();
        button.Interactable = false;
        controller.Log("Roll Dice");
        arrowObject.Active = false;
        steps = controller.device.Random.Range(1, 7);
        RollDiceStart(steps);
        gui.events.RaiseDiceRoll(steps, gui.GetCurrentPlayerIndex());
        controller.Log("Value: ", steps);
        gui.ReportPage("gameplay_page_rolldice");
    }

    /// <summary>A computer player's throw of a value from the shared sequence; nothing is sent.</summary>
    public void RollDiceBot(int value)
    {
        controller.nextShotPossible = false;
        controller.gUIController.PauseTimers();
        controller.Log("Roll Dice bot");
        RollDiceStart(value);
    }

    /// <summary>Shows a throw of a known value: the roll, then the face.</summary>
    public void RollDiceStart(int value)
    {
        controller.device.Audio.Play(diceSound);
        steps = value;
        var seat = controller.gUIController.GetCurrentPlayerIndex();
        controller.game.matchObserver?.OnThrow(seat, value);
        controller.gUIController.away.Thrown(seat, value);
        diceValueObject.Active = false;
        diceAnim.Active = true;
        animation.Play();
    }

    /// <summary>The roll has ended: show the face and hand the value on.</summary>
    public void SetDiceValue()
    {
        controller.Log("Set dice value called");
        if (steps >= 1 && steps <= diceValueSprites.Length) diceValueObject.Sprite = diceValueSprites[steps - 1];
        diceValueObject.Active = true;
        diceAnim.Active = false;
        // Only for the current seat's own dice: a throw whose roll ends after its turn was ended (a replayed
        // throw overtaken by its device's turn end, a local turn skipped while the dice rolled) belongs to
        // nobody now. Offering the pawns restarts the ring first thing, so it is restarted here only when
        // the value is not offered.
        if (controller.game.currentPlayer is { } current && ReferenceEquals(current.dice, this) && (isMyDice || current.isBot))
            controller.HighlightPawnsToMove(player, steps);
        else controller.gUIController.restartTimer();
    }

    /// <summary>The seat may throw now (its turn began, or its move earned another throw).</summary>
    public void EnableShot()
    {
        var current = controller.game.currentPlayer;
        if (current is { isBot: true })
        {
            controller.game.miniGame?.BotTurn(false);
            LiftShadow();
            return;
        }
        var device = controller.device;
        if (VibrationsOn(device.Prefs))
        {
            controller.Log("Vibrate");
            device.Platform.Vibrate();
        }
        else controller.Log("Vibrations OFF");
        device.Audio.Play(controller.gUIController.myTurnSource);
        LiftShadow();
        button.Interactable = true;
        arrowObject.Active = true;
        controller.localAgent?.OnThrowEnabled(this);
    }

    // The vibration setting, read again only after a preference has changed.
    private bool _vibrations;
    private int _vibrationsSeen = -1;

    private bool VibrationsOn(Engine.Storage.Preferences prefs)
    {
        if (_vibrationsSeen != prefs.Changes)
        {
            _vibrations = prefs.GetInt(StaticStrings.VibrationsKey, 0) == 0;
            _vibrationsSeen = prefs.Changes;
        }
        return _vibrations;
    }

    /// <summary>The local turn has ended: dim the dice. The button and arrow go off too, so it cannot be thrown out of turn.</summary>
    public void DisableShot()
    {
        notInteractable.Active = true;
        button.Interactable = false;
        arrowObject.Active = false;
    }

    public void EnableDiceShadow() => notInteractable.Active = true;

    public void DisableDiceShadow() => LiftShadow();

    // The shadow goes off only here, and the turn flow hears of it: giving the turn then dims again only
    // the dice whose shadow went off, not every seat's.
    private void LiftShadow()
    {
        notInteractable.Active = false;
        controller.gUIController?.ShadowLifted(slot);
    }
}

/// <summary>The rolling animation of a dice; its end shows the thrown face.</summary>
public sealed class DiceController2
{
    public const string AnimationState = "RollDiceAnimation";

    public readonly GameDiceController mainDice;
    private double _startedAt;
    private Engine.Timing.TimerSlot? _slot;

    public DiceController2(GameDiceController mainDice)
    {
        this.mainDice = mainDice;
    }

    // The animation's end, kept so that each roll re-arms it without a lookup.
    private Engine.Timing.TimerSlot Slot => _slot ??= mainDice.controller.device.Timers.Slot(this, AnimationState, FinishAnim);

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the roll started (for the frames of the animation).</summary>
    public double Elapsed(double now) => now - _startedAt;

    /// <summary>Plays "RollDiceAnimation" from its beginning.</summary>
    public void Play()
    {
        var device = mainDice.controller.device;
        IsPlaying = true;
        _startedAt = device.Time;
        Slot.Arm(GameDiceController.RollDuration);
    }

    /// <summary>Called by the end of the rolling animation.</summary>
    public void FinishAnim()
    {
        IsPlaying = false;
        mainDice.SetDiceValue();
    }

    internal void Stop()
    {
        IsPlaying = false;
        Slot.Cancel();
    }
}
