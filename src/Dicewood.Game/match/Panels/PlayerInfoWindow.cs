/*
 * Fills and shows a window over nodes that are built elsewhere and handed to the constructor,
 * which hides it at first. ShowPlayerInfo writes the avatar, name and record into the nodes and
 * then activates the window; Hide only deactivates it, so the texts stay until the next show. The
 * add-friend button is merely exposed here, with no handler attached.
 */
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Online;

namespace Dicewood.Game.Match.Panels;

/// <summary>
/// The player-information window of the match: another seat's avatar, name and record (games, wins,
/// earnings, coins, games won and win rate) with the add-friend button.
/// </summary>
public sealed class PlayerInfoWindow
{
    public readonly Node Window;
    public readonly ImageNode Avatar;
    public readonly TextNode Name;
    public readonly TextNode GamesPlayed;
    public readonly TextNode GamesWon;
    public readonly TextNode WinRateValue;
    public readonly TextNode TwoPlayerWins;
    public readonly TextNode FourPlayerWins;
    public readonly TextNode TotalEarnings;
    public readonly TextNode Coins;
    public readonly ButtonNode AddFriendButton;

    public PlayerInfoWindow(Node window, ImageNode avatar, TextNode name, TextNode gamesPlayed, TextNode gamesWon, TextNode winRate,
        TextNode twoPlayerWins, TextNode fourPlayerWins, TextNode totalEarnings, TextNode coins, ButtonNode addFriendButton)
    {
        GamesWon = gamesWon;
        WinRateValue = winRate;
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
        // The avatar needs a current device, through which AvatarImage finds the picture source;
        // without one the texts are still filled.
        if (Device.Current is { } device) AvatarImage.Show(device, Avatar, avatar);
        Name.Text = name;
        // A record that has not arrived shows dashes rather than made-up zeros.
        var loaded = data.IsLoaded;
        // Coins serves for plain counts too, since it only groups digits: 1234 games show as 1
        // 234, and a loaded zero shows as 0, distinct from the dash.
        GamesPlayed.Text = loaded ? MatchText.Coins(data.GetPlayedGamesCount()) : "-";
        // Games won is the sum of both table sizes, so 3 and 2 give 5. The win rate uses the same
        // sum, which keeps the two figures consistent.
        int wins = data.GetTwoPlayerWins() + data.GetFourPlayerWins();
        GamesWon.Text = loaded ? MatchText.Coins(wins) : "-";
        WinRateValue.Text = loaded ? WinRate.Text(wins, data.GetPlayedGamesCount()) : "-";
        TwoPlayerWins.Text = loaded ? MatchText.Coins(data.GetTwoPlayerWins()) : "-";
        FourPlayerWins.Text = loaded ? MatchText.Coins(data.GetFourPlayerWins()) : "-";
        TotalEarnings.Text = loaded ? MatchText.Coins(data.GetTotalEarnings()) : "-";
        Coins.Text = loaded ? MatchText.Coins(data.GetCoins()) : "-";
        // Activated after the fields are set, so the window opens on the new player's data;
        // without a current device it appears with no animation.
        Window.Active = true;
        Device.Current?.Animations.Play(Window, "ShowScreen");
    }

    public void Hide() => Window.Active = false;
}
