using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Room;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Online;

/// <summary>The own seat of the lobby screen, and its entry: every matchmaking request opens the lobby through <see cref="MatchPlayer"/>.</summary>
public sealed class SetMyData
{
    public readonly ImageNode avatar;
    public readonly TextNode name;
    public readonly ControlAvatars controlAvatars;
    public readonly ButtonNode backButton;

    public SetMyData(Dicewood.Engine.Device device, Node seat, ControlAvatars lobby)
    {
        controlAvatars = lobby;
        seat.Add(Image("Frame", Art.AvatarFrame)).CenterAt(100, 80, 150, 150);
        avatar = seat.Add(Image("Avatar", Art.Avatar(0), circle: true)).CenterAt(100, 80, 128, 128);
        name = seat.Add(Text("Name", "", 24, Color.NearBlack, bold: true)).At(0, 170, 200, 34).Plain();
        backButton = lobby.matchPlayersCanvas.Add(Button("Back", "BACK", ButtonBlue, 22)).At(320, 150, 150, 56).Localised(device);
        backButton.Icon = Art.IconBack;
        backButton.OnClick.AddListener(() => lobby.Back());
    }

    /// <summary>Shows the own picture and name, then lays the lobby out for the current table.</summary>
    public void MatchPlayer()
    {
        var game = GameManager.Instance;
        if (Engine.Device.Current is { } device) AvatarImage.Show(device, avatar, game.avatarMy);
        name.Plain(game.nameMy);
        controlAvatars.reset();
        backButton.Active = true;
    }

    public void setBackButton(bool active) => backButton.Active = active;
}
