using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Online;

/// <summary>
/// The menu's private-room invitation: a friend's invitation shows the inviter and the stake; accepting
/// leaves any room the player waits in and joins the friend's room by its code.
/// </summary>
public sealed class TidewireChatListener
{
    public const string InvitedText = "{0} invite you to private room.";

    private readonly Device _device;
    private readonly RoomMatchmaker _matchmaker;
    public readonly Node Window;
    public readonly TextNode text;
    public readonly TextNode payoutCoinsText;
    public readonly ButtonNode acceptButton;
    public readonly ButtonNode rejectButton;
    public InvitationMessage? invitation;

    /// <summary>The join went out: the menu opens the lobby as a joiner.</summary>
    public Action? Joining;

    public TidewireChatListener(Device device, Node parent, RoomMatchmaker matchmaker)
    {
        _device = device;
        _matchmaker = matchmaker;
        Window = parent.Add(new Node("Invitation"));
        Window.Stretch();
        Window.Add(Dimmer("Dim"));
        var card = Window.Add(Card("Card")).Centered(660, 340);
        text = card.Add(Text("Text", "", 30, Color.NearBlack, bold: true)).Plain();
        text.At(40, 30, 580, 110);
        text.Wrap = true;
        card.Add(Image("Coin", Scenes.Art.Coin)).At(240, 150, 44, 44);
        payoutCoinsText = card.Add(Text("Stake", "", 34, new Color(176, 120, 0), bold: true, align: TextAlign.Left)).At(294, 148, 200, 48).Plain();
        rejectButton = card.Add(Button("Reject", "NO", ButtonRed)).At(80, 230, 230, 76).Localised(device);
        acceptButton = card.Add(Button("Accept", "ACCEPT", ButtonGreen)).At(350, 230, 230, 76).Localised(device);
        rejectButton.OnClick.AddListener(() => hideDialog("rejected"));
        acceptButton.OnClick.AddListener(() => hideDialog("accepted"));
        Window.Active = false;
    }

    public bool IsShown => Window.Active;

    /// <summary>A private chat message arrived: an invitation from someone else is shown; anything else is ignored.</summary>
    public void OnPrivateMessage(string sender, string message)
    {
        if (sender == _matchmaker.Rooms?.UserId || !InvitationMessage.IsInvitation(message)) return;
        if (!InvitationMessage.TryParse(message, out var parsed))
        {
            _device.Log.Info("Invitation ignored: its stake or room does not read");
            return;
        }
        showInvitationDialog(parsed);
    }

    public void showInvitationDialog(InvitationMessage received)
    {
        if (_device.Prefs.GetInt(StaticStrings.PrivateRoomKey, 0) == 1)
        {
            _device.Log.Info("Invitations OFF");
            return;
        }
        invitation = received;
        text.Localised(_device, InvitedText, received.InviterName);
        payoutCoinsText.Text = MatchText.Coins(received.Stake);
        Window.Active = true;
        Window.BringToFront();
        _device.Animations.Play(Window, "ShowScreen");
    }

    /// <summary>"accepted" joins the inviter's room (coins permitting); any other answer only closes the dialog.</summary>
    public void hideDialog(string a)
    {
        Window.Active = false;
        if (a != "accepted" || invitation is not { } accepted) return;
        _matchmaker.JoinPrivateRoom(accepted.RoomName, accepted.Stake, Joining);
    }
}
