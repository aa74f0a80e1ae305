using Dicewood.Engine;
using Dicewood.Game.Online;
using Dicewood.Game.Social.Localization;

namespace Dicewood.Game.Scenes;

/// <summary>
/// After a sign-in, the menu offers the match this player left without leaving it (a dropped connection,
/// a closed or killed program) while the room still holds it: REJOIN takes the held seat again and waits
/// for the match state, NO lets it go. A seat that is gone meanwhile is said so.
/// </summary>
public sealed class RejoinOffer
{
    public const string TitleKey = "Your match goes on";
    public const string TextKey = "You left a match that is still being played. Your seat is kept for a short while: go back to it?";
    public const string RejoinKey = "REJOIN";
    public const string NoKey = "NO";
    public const string WaitingTitleKey = "Back to your match";
    public const string WaitingTextKey = "The computer plays your seat until your next turn, then you play on from there.";
    public const string GoneKey = "Your seat is gone: the match went on without you.";

    private readonly Device _device;
    private readonly RoomMatchmaker _matchmaker;
    private MessageDialog? _waiting;

    /// <summary>The room was looked up and the offer is not answered yet (a scripted run waits for it).</summary>
    public bool Pending { get; private set; }

    /// <summary>The offer while it is shown.</summary>
    public MessageDialog? Dialog { get; private set; }

    private RejoinOffer(Device device, RoomMatchmaker matchmaker)
    {
        _device = device;
        _matchmaker = matchmaker;
        matchmaker.RejoinFailed += OnRejoinFailed;
    }

    public static RejoinOffer For(Device device) =>
        device.TryGet<RejoinOffer>(out var offer) ? offer : device.Register(new RejoinOffer(device, RoomMatchmaker.For(device)));

    /// <summary>Looks for a match this player left without leaving it; offers it when its room is still there.</summary>
    public void Check(string playerId)
    {
        if (Pending || _matchmaker.Rejoining || _matchmaker.RememberedMatch(playerId) is not { } room) return;
        Pending = true;
        var asked = _matchmaker.LookUpRoom(room, found =>
        {
            if (found is null)
            {
                Pending = false;
                _matchmaker.ForgetMatch();
                return;
            }
            Offer(room);
        });
        if (!asked) Pending = false;
    }

    private void Offer(string room)
    {
        var dialog = MessageDialog.Show(_device, persistent: true, "RejoinOffer", TitleKey, TextKey,
            (NoKey, MessageDialog.Neutral, () =>
            {
                Pending = false;
                _matchmaker.ForgetMatch();
            }),
            (RejoinKey, MessageDialog.Confirm, () => Rejoin(room)));
        Localise(dialog, TitleKey, TextKey, NoKey, RejoinKey);
        Dialog = dialog;
    }

    /// <summary>REJOIN: back in the room, waiting for the match state at this player's next turn.</summary>
    public void Rejoin(string room)
    {
        Pending = false;
        Dialog = null;
        _matchmaker.Rejoin(room);
        _waiting = MessageDialog.Show(_device, persistent: true, "RejoinWaiting", WaitingTitleKey, WaitingTextKey,
            ("CANCEL", MessageDialog.Neutral, _matchmaker.CancelRejoin));
        Localise(_waiting, WaitingTitleKey, WaitingTextKey, "CANCEL");
        _device.AddUpdate(this, CloseWhenInMatch);
    }

    private void CloseWhenInMatch()
    {
        if (_matchmaker.Rejoining) return;
        _device.RemoveUpdates(this);
        _waiting?.Close();
        _waiting = null;
    }

    private void OnRejoinFailed()
    {
        _device.RemoveUpdates(this);
        _waiting?.Close();
        _waiting = null;
        var gone = MessageDialog.Show(_device, persistent: true, "RejoinGone", WaitingTitleKey, GoneKey, ("OK", MessageDialog.Neutral, null));
        Localise(gone, WaitingTitleKey, GoneKey, "OK");
    }

    private void Localise(MessageDialog dialog, string title, string text, params string[] buttons)
    {
        dialog.Title.Localised(_device, title);
        dialog.Body.Localised(_device, text);
        for (var i = 0; i < buttons.Length && i < dialog.Buttons.Count; i++) dialog.Buttons[i].Localised(_device, buttons[i]);
    }
}
