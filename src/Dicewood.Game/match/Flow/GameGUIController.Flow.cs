using Dicewood.Game.Match.Payout;
using Dicewood.Game.Match.Room;
using Dicewood.Game.Online;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Match.Flow;

/// <summary>
/// The match flow around the turns: readiness, the stake and prizes, seats whose players are gone,
/// a player leaving the room, the local player's payout, the finish window and leaving the match.
/// </summary>
public sealed partial class GameGUIController
{
    public const string MenuScene = "MenuScene";
    public const string GamesPlayedPreference = "GamesPlayed";

    /// <summary>The room of the match; null for a headless table without one.</summary>
    public IRoomsClient? rooms;

    /// <summary>False on a table that plays for nothing (the offline table): no stake, no payout.</summary>
    public bool settlesCoins = true;

    /// <summary>Raised once when the finish window opens on this device.</summary>
    public event Action? FinishWindowOpened;

    private RoomMatchEvents? _roomEvents;

    /// <summary>Joins the flow to its room: events go out through it, and its events and leave notices come in.</summary>
    public void AttachRoom(IRoomsClient room)
    {
        DetachRoom();
        rooms = room;
        _roomEvents = new RoomMatchEvents(room);
        events = _roomEvents;
        room.EventReceived += OnRoomEvent;
        room.PlayerLeftRoom += OnPlayerLeftRoom;
    }

    /// <summary>Stops listening to the room (the match scene is going away).</summary>
    public void DetachRoom()
    {
        if (rooms is null) return;
        rooms.EventReceived -= OnRoomEvent;
        rooms.PlayerLeftRoom -= OnPlayerLeftRoom;
        rooms = null;
        _roomEvents = null;
        events = NoMatchEvents.Instance;
    }

    /// <summary>The prizes of this match, fixed at the start.</summary>
    public MatchPrizes Prizes => new(firstPlacePrize, secondPlacePrize);

    partial void OnRaiseReady()
    {
        _roomEvents?.RaiseReady();
        if (game.roomOwner) _roomEvents?.RaiseOwnerSceneStarted();
    }

    partial void OnTakeStake()
    {
        if (!settlesCoins) return;
        var record = game.myPlayerData;
        // Numbers of a record that never loaded read as 0: saving from them would overwrite the real balance.
        if (!record.IsLoaded)
        {
            Log("Stake not taken: the player record is not loaded");
            return;
        }
        record.UpdateUserData(MatchPayout.Stake(record.GetCoins(), Math.Max(0, record.GetPlayedGamesCount()), game.payoutCoins));
    }

    partial void OnShowPrizes()
    {
        var prizes = MatchPrizes.For(playerObjects.Count, game.payoutCoins);
        firstPlacePrize = prizes.First;
        secondPlacePrize = prizes.Second;
        ShowPrizeDisplay();
    }

    partial void OnMarkAbsentSeats()
    {
        if (rooms is null) return;
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var player in rooms.PlayerList) present.Add(player.NickName);
        for (var i = 0; i < playerObjects.Count; i++)
        {
            var seat = playerObjects[i];
            if (seat.isBot || seat.id == myId || present.Contains(seat.id)) continue;
            game.readyPlayersCount++;
            Log("Ready players: " + game.readyPlayersCount);
            setPlayerDisconnected(i);
        }
    }

    partial void OnPrepareInterstitial() { }

    partial void OnLocalPlayerFinishing()
    {
        if (rooms is not null) rooms.BackgroundTimeout = StaticStrings.tidewireDisconnectTimeoutLong;
    }

    partial void OnPayout(int place)
    {
        if (place == 1) device.Audio.Play(WinSound);
        if (!settlesCoins) return;
        var record = game.myPlayerData;
        if (!record.IsLoaded)
        {
            Log("Prize not saved: the player record is not loaded");
            return;
        }
        var update = MatchPayout.ForPlace(place, game.type, Prizes, record.GetCoins(), record.GetTotalEarnings(),
            record.GetTwoPlayerWins(), record.GetFourPlayerWins());
        if (update is not null) record.UpdateUserData(update);
    }

    partial void OnShowFinishWindow()
    {
        var others = new List<PlayerObject>();
        foreach (var seat in playerObjects)
            if (seat.isActive && !seat.finished) others.Add(seat);
        GameFinishWindow?.showWindow(playersFinished, others, firstPlacePrize, secondPlacePrize, myId);
        MatchAnalytics.ReportPage("results_page");
        FinishWindowOpened?.Invoke();
    }

    /// <summary>The rooms service reports that a player left the room.</summary>
    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        if (!HoldLeave(player)) PlayerLeft(player);
    }

    private void PlayerLeft(RoomPlayer player)
    {
        Log("Player disconnected: " + player.NickName);
        game.opponentDisconnected = true;
        var i = GetPlayerPosition(player.NickName);
        if (i >= 0) setPlayerDisconnected(i);
        CheckPlayersIfShouldFinishGame();
    }

    /// <summary>Seat <paramref name="i"/>'s player is gone: it forfeits, and the turn moves on if it was playing.</summary>
    public void setPlayerDisconnected(int i)
    {
        requiredToStart--;
        if (FinishWindowActive || i < 0 || i >= playerObjects.Count) return;
        var seat = playerObjects[i];
        var wasActive = seat.isActive;
        if (!seat.finished)
        {
            if (wasActive) ActivePlayersInRoom--;
            Log("Active players: " + ActivePlayersInRoom);
        }
        seat.isActive = false;
        PanelOf(i)?.PlayerLeftRoom();
        if (seat.dice != null) seat.dice.root.Active = false;
        if (!seat.finished && wasActive)
        {
            foreach (var pawn in seat.pawns)
            {
                if (pawn.isOnBoard) pawn.GoToInitPosition();
                pawn.Highlight(false);
                pawn.rect.Active = false;
            }
        }
        if (i == currentPlayerIndex && ActivePlayersInRoom > 1)
        {
            // Anything the departed seat had scheduled (a computer's throw, an end of turn) is void.
            device.Timers.CancelAll(ludo);
            setCurrentPlayerIndex(i);
            if (AllPlayersReady) SetTurn();
        }
    }

    /// <summary>Leaves the match for the menu; after the local finish, the leave button first opens the results.</summary>
    public void LeaveGame(bool finishWindow)
    {
        if (iFinished && !finishWindow)
        {
            StopTimers();
            ShowGameFinishWindow();
            return;
        }
        device.Prefs.SetInt(GamesPlayedPreference, device.Prefs.GetInt(GamesPlayedPreference, 1) + 1);
        device.Prefs.Save();
        if (device.Scenes.IsRegistered(MenuScene)) device.Scenes.Load(MenuScene);
        else LeftWithoutMenu?.Invoke();
        if (rooms is not null)
        {
            rooms.BackgroundTimeout = StaticStrings.tidewireDisconnectTimeoutLong;
            rooms.LeaveRoom();
        }
        game.roomOwner = false;
        game.resetAllData();
        MatchAnalytics.ReportPage("gameplay_page_menu_leaveroom");
    }

    /// <summary>Called when the match is left on a build without a menu scene (the offline table closes).</summary>
    public Action? LeftWithoutMenu;
}
