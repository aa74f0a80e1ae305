/*
 * Builds the profile card once in the constructor and refills its text nodes each time it is
 * shown. ShowPlayerInfo takes the player's data from GameManager, passes it to FillData, then
 * opens the window and reports the page. Nothing here follows later changes to the data, so the
 * figures stay as they were at the last FillData call.
 */
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Online;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social.Localization;
using static Dicewood.Game.Scenes.GameSceneWidgets;

namespace Dicewood.Game.Social;

/// <summary>
/// The menu's profile window: the own avatar, name, coins and statistics with the win rate, and the
/// button to the profile editor. (A seat's window in a match is <see cref="PlayerInfoWindow"/>.)
/// </summary>
public sealed class PlayerInfoController : GameWindow
{
    public readonly ImageNode avatar;
    public readonly TextNode playername;
    public readonly TextNode CurrentMoneyValue, TotalEarningsValue, GamesPlayedValue, GamesWonValue, WinRateValue, TwoPlayerWinsValue, FourPlayerWinsValue;
    public readonly TextNode FourPlayerWinsText;
    public readonly ButtonNode editProfileButton;
    public int index;

    public PlayerInfoController(Device device, Node parent) : base(device, parent, "PlayerInfo", "PROFILE", 820, 600)
    {
        Card.Add(Image("Frame", Art.AvatarFrame)).CenterAt(150, 200, 190, 190);
        avatar = Card.Add(Image("Avatar", Art.AvatarGuest, circle: true)).CenterAt(150, 200, 160, 160);
        playername = Card.Add(Text("Name", "", 30, Color.NearBlack, bold: true)).CenterAt(150, 320, 260, 44).Plain();
        editProfileButton = Card.Add(Button("EditProfile", "EDIT PROFILE", ButtonBlue, 24)).CenterAt(150, 390, 240, 64).Localised(device);
        editProfileButton.Icon = Art.IconProfile;

        // Shared by the calls to Row, each of which moves it down 54: the first row sits at 110,
        // the second at 164 and the seventh at 110 + 6 * 54 = 434. The order of the calls is
        // therefore the order on screen.
        float y = 110;
        TextNode Row(string label, out TextNode labelNode)
        {
            // The English label serves both as part of the node's name and as the key for its
            // localised text, so rewording it also changes the key looked up.
            labelNode = Card.Add(Text(label + "Label", "", 24, new Color(90, 90, 110), align: TextAlign.Left)).At(300, y, 300, 44).Localised(device, label);
            var value = Card.Add(Text(label, "", 26, Color.NearBlack, bold: true, align: TextAlign.Right)).At(600, y, 180, 44).Plain();
            y += 54;
            return value;
        }
        CurrentMoneyValue = Row("Coins", out _);
        TotalEarningsValue = Row("Total earnings", out _);
        GamesPlayedValue = Row("Games played", out _);
        GamesWonValue = Row("Games won", out _);
        WinRateValue = Row("Win rate", out _);
        TwoPlayerWinsValue = Row("Two-player wins", out _);
        FourPlayerWinsValue = Row("Four-player wins", out FourPlayerWinsText);
        // Label and value are hidden together, and as this is the last row no gap is left. The
        // flag is read only here, so a later change does not reach a window already built.
        FourPlayerWinsValue.Active = FourPlayerWinsText.Active = FourPlayerRowShown;
    }

    /// <summary>The four-player row shows only while four-player tables are offered.</summary>
    private static bool FourPlayerRowShown => StaticStrings.isFourPlayerModeEnabled;

    /// <summary>Index 0, the only one the menu shows: the local player from the game state.</summary>
    public void ShowPlayerInfo(int index)
    {
        // Only remembered: the index does not choose whose data is shown.
        this.index = index;
        var game = GameManager.Instance;
        // Filled before Show, so the window does not open with the figures of the previous visit.
        FillData(MenuScene.OwnAvatar(game), game.nameMy, game.myPlayerData);
        Show();
        using (Device.Enter()) MatchAnalytics.ReportPage("menu_page_profile");
    }

    public void FillData(string? avatarSprite, string name, MyPlayerData data)
    {
        // A null or empty sprite name falls back to the guest avatar.
        AvatarImage.Show(Device, avatar, string.IsNullOrEmpty(avatarSprite) ? Art.AvatarGuest : avatarSprite);
        playername.Plain(name);
        // Wins are the sum of both table sizes, even while the four-player row is hidden: 3
        // two-player and 2 four-player wins show as 5 games won.
        int played = data.GetPlayedGamesCount(), wins = data.GetTwoPlayerWins() + data.GetFourPlayerWins();
        Device.Log.Info("WON: " + wins);
        Device.Log.Info("played: " + played);
        TotalEarningsValue.Plain(MatchText.Coins(data.GetTotalEarnings()));
        // A negative count is shown as 0; the win rate below receives the count as it came.
        GamesPlayedValue.Plain(MatchText.Coins(Math.Max(0, played)));
        CurrentMoneyValue.Plain(MatchText.Coins(data.GetCoins()));
        GamesWonValue.Plain(MatchText.Coins(wins));
        WinRateValue.Plain(WinRate.Text(wins, played));
        TwoPlayerWinsValue.Plain(MatchText.Coins(data.GetTwoPlayerWins()));
        FourPlayerWinsValue.Plain(MatchText.Coins(data.GetFourPlayerWins()));
    }
}
