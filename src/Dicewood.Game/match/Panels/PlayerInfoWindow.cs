using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Online;

namespace Dicewood.Game.Match.Panels;

/// <summary>
/// The player-information window of the match: another seat's avatar, name and record (games, wins,
/// earnings, coins) with the add-friend button.
/// </summary>
public sealed class PlayerInfoWindow
{
    public readonly Node Window;
    public readonly ImageNode Avatar;
    public readonly TextNode Name;
    public readonly TextNode GamesPlayed;
    public readonly TextNode TwoPlayerWins;
    public readonly TextNode FourPlayerWins;
    public readonly TextNode TotalEarnings;
    public readonly TextNode Coins;
    public readonly ButtonNode AddFriendButton;

    public PlayerInfoWindow(Node window, ImageNode avatar, TextNode name, TextNode gamesPlayed, TextNode twoPlayerWins,
        TextNode fourPlayerWins, TextNode totalEarnings, TextNode coins, ButtonNode addFriendButton)
    {
        Window = window;
        Avatar = avatar;
        Name = name;
        GamesPlayed = gamesPlayed;
        TwoPlayerWins = twoPlayerWins;
        FourPlayerWins = fourPlayerWins;
        TotalEarnings = totalEarnings;
        Coins = coins;
        AddFriendButton = addFriendButton;
        Window.Active = false;
    }

    public void ShowPlayerInfo(string avatar, string name, MyPlayerData data)
    {
        if (Device.Current is { } device) AvatarImage.Show(device, Avatar, avatar);
        Name.Text = name;
        // A record that has not arrived shows dashes rather than made-up zeros.
        var loaded = data.IsLoaded;
        GamesPlayed.Text = loaded ? MatchText.Coins(data.GetPlayedGamesCount()) : "-";
        TwoPlayerWins.Text = loaded ? MatchText.Coins(data.GetTwoPlayerWins()) : "-";
        FourPlayerWins.Text = loaded ? MatchText.Coins(data.GetFourPlayerWins()) : "-";
        TotalEarnings.Text = loaded ? MatchText.Coins(data.GetTotalEarnings()) : "-";
        Coins.Text = loaded ? MatchText.Coins(data.GetCoins()) : "-";
        Window.Active = true;
        Device.Current?.Animations.Play(Window, "ShowScreen");
    }

    public void Hide() => Window.Active = false;
}
