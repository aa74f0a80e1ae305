using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Social.Localization;

namespace Dicewood.Game.Scenes;

/// <summary>
/// MENU, Escape and the window's close during an online match ask first whether to leave it and lose the
/// stake; STAY (also Escape) keeps the match. The offline table, a finished player and the results leave
/// at once, since nothing is lost there.
/// </summary>
public sealed class LeaveMatchQuestion
{
    public const string Title = "Leave the match?";
    public const string StayLabel = "STAY";
    public const string LeaveLabel = "LEAVE";

    private readonly Device _device;
    private readonly GameGUIController _gui;
    private readonly Func<int> _stake;

    public LeaveMatchQuestion(Device device, GameGUIController gui, Func<int> stake)
    {
        _device = device;
        _gui = gui;
        _stake = stake;
    }

    /// <summary>The question while it is shown.</summary>
    public MessageDialog? Dialog { get; private set; }

    public bool IsOpen => Dialog?.IsOpen == true;

    /// <summary>Leaving now would cost the stake: an online match that is still being played for this player.</summary>
    public bool MustAsk => _gui.settlesCoins && !_gui.iFinished && !_gui.FinishWindowActive;

    public const string TextKey = "If you leave now you lose your stake of {0} coins, and the others play on without you.";

    /// <summary>MENU or Escape: leave for the menu, after the question when leaving costs the stake.</summary>
    public void Leave() => Ask(() => _gui.LeaveGame(false));

    /// <summary>
    /// The window's close: true when the program may close at once; otherwise the question is shown and
    /// LEAVE leaves the room (giving the seat up) before the program quits.
    /// </summary>
    public bool HoldClose()
    {
        if (!MustAsk) return false;
        Ask(() =>
        {
            _gui.LeaveGame(false);
            _device.Platform.Quit();
        });
        return true;
    }

    private void Ask(Action leave)
    {
        if (!MustAsk)
        {
            leave();
            return;
        }
        if (IsOpen) return;
        var dialog = MessageDialog.Show(_device, "LeaveQuestion", Title, TextKey,
            (StayLabel, MessageDialog.Neutral, null),
            (LeaveLabel, MessageDialog.Danger, leave));
        dialog.Title.Localised(_device, Title);
        dialog.Body.Localised(_device, TextKey, MatchText.Coins(_stake()));
        dialog.Buttons[0].Localised(_device, StayLabel);
        dialog.Buttons[1].Localised(_device, LeaveLabel);
        Dialog = dialog;
    }
}
