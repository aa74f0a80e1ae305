using System.Globalization;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Room;
using Dicewood.Game.Match.Panels;
using Dicewood.Game.Scenes;
using Dicewood.Services.Backend;
using Dicewood.Services.Rooms;

namespace Dicewood.Game.Online;

// Seats filling: other humans, computer players, the start, and the private rooms.
public sealed partial class RoomMatchmaker
{
    /// <summary>True while the seats fill in the menu (the match scene has not been asked for).</summary>
    private bool InLobbyScreen => Lobby is not null && !Game.gameSceneStarted;

    private bool IsPublicTable => Game.type != MyGameType.Private;

    private bool IsMaster => _rooms is { InRoom: true, IsMasterClient: true };

    /// <summary>The first opponent slot with an empty id; 0 when all are taken.</summary>
    public int GetFirstFreeSlot()
    {
        var ids = Game.opponentsIDs;
        for (var i = 0; i < ids.Count; i++)
            if (string.IsNullOrEmpty(ids[i])) return i;
        return 0;
    }

    /// <summary>Puts a human in the first free slot and reads its user data to fill the name and picture.</summary>
    private void TakeSlot(string nickName)
    {
        var slot = GetFirstFreeSlot();
        Game.opponentsIDs[slot] = nickName;
        if (_backend is not { } backend)
        {
            Log("Get user data error: no backend");
            return;
        }
        var generation = _roomGeneration;
        backend.GetUserData(nickName,
            data =>
            {
                // The player may have left, or this device the room, while the data was on its way.
                if (generation != _roomGeneration || Game.opponentsIDs[slot] != nickName) return;
                FillOpponent(slot, nickName, data);
            },
            error =>
            {
                Log("Get user data error: " + error.Message);
                if (generation == _roomGeneration && Game.opponentsIDs[slot] == nickName) PlayerJoined(slot, nickName);
            });
    }

    private void FillOpponent(int slot, string id, IReadOnlyDictionary<string, UserDataRecord> data)
    {
        string? Value(string key) => data.TryGetValue(key, out var r) ? r?.Value : null;
        var loggedType = Value(MyPlayerData.LoggedTypeKey);
        var name = Value(MyPlayerData.PlayerName);
        if (loggedType is null || (loggedType != "Facebook" && name is null))
        {
            // The seat still counts, nameless, or the table would wait for it forever.
            Log("ERROR");
            PlayerJoined(slot, id);
            return;
        }
        if (loggedType != "Facebook")
        {
            Game.opponentsNames[slot] = name!;
        }
        getOpponentData(data, slot, Value(MyPlayerData.AvatarIndexKey) ?? "0", id);
    }

    /// <summary>Fills opponent slot <paramref name="index"/> from that player's user data and reports the join.</summary>
    public void getOpponentData(IReadOnlyDictionary<string, UserDataRecord> data, int index, string avatarIndex, string id)
    {
        var game = Game;
        game.opponentsNames[index] = data.TryGetValue(MyPlayerData.PlayerName, out var name) && name?.Value is { } n ? n : MissingOpponentName;
        Log("GET OPPONENT DATA: " + avatarIndex);
        // A social avatar shows the profile picture (the default avatar until it arrives, or if it cannot).
        if (avatarIndex == MyPlayerData.FacebookAvatarIndex && data.TryGetValue(MyPlayerData.PlayerAvatarUrlKey, out var url)
            && Match.Panels.AvatarImage.IsPictureAddress(url?.Value))
        {
            game.opponentsAvatars[index] = url!.Value;
            PlayerJoined(index, id);
            return;
        }
        var avatars = AvatarList();
        var i = UserDataNumber.TryParse(avatarIndex, out var parsed) && parsed >= 0 && parsed < avatars.Count ? parsed : 0;
        game.opponentsAvatars[index] = avatars.Count > 0 ? avatars[i] : "";
        PlayerJoined(index, id);
    }

    private IReadOnlyList<string> AvatarList()
    {
        if (Game.staticGameVariablesController is { avatars.Count: > 0 } registry) return registry.avatars;
        return Art.Avatars;
    }

    private void OnPlayerEnteredRoom(RoomPlayer player)
    {
        _device.Timers.Cancel(this, StartGameWithBotsTimer);
        Log("New player joined " + player.NickName);
        Log("Players Count: " + Game.currentPlayersCount);
        if (_rooms?.CurrentRoom is { } room && room.PlayerCount >= Game.requiredPlayers) CloseRoom();
        Lobby?.SetPrivateStartEnabled(true);
        TakeSlot(player.NickName);
    }

    private void OnPlayerLeftRoom(RoomPlayer player)
    {
        var game = Game;
        game.opponentDisconnected = true;
        if (!InLobbyScreen) return;
        Log("PLAYER DISCONNECTED " + player.NickName);
        Lobby?.SetPrivateStartEnabled(_rooms?.CurrentRoom is { PlayerCount: > 1 });
        var slot = game.opponentsIDs.IndexOf(player.NickName);
        if (slot >= 0) PlayerDisconnected(slot);
    }

    private void OnMasterClientSwitched(RoomPlayer master)
    {
        if (Game.gameSceneStarted) return;
        if (Lobby is not null && Game.type == MyGameType.Private)
        {
            // A private room ends with its creator.
            LeaveRoom();
            Lobby.ShowJoinFailed("The room's creator left");
            return;
        }
        if (master.NickName != _rooms?.NickName && !master.IsLocal) return;
        Log("Im new master client");
        if (IsPublicTable) WaitForNewPlayer();
    }

    /// <summary>A seat was filled (a human after its data arrived, or a computer player).</summary>
    public void PlayerJoined(int index, string id)
    {
        var game = Game;
        Log("PLAYJOINED");
        game.currentPlayersCount++;
        if (!game.opponentsIDs.Contains(id)) return;
        Lobby?.ShowSeat(index);
        Log("Current players count: " + game.currentPlayersCount);
        if (game.currentPlayersCount < game.requiredPlayers)
        {
            if (!IsMaster) return;
            WaitForNewPlayer();
            Log("INVOKE PLAYJOINED");
        }
        else if (IsMaster)
        {
            StartGame();
        }
    }

    /// <summary>A seat was emptied.</summary>
    public void PlayerDisconnected(int index)
    {
        var game = Game;
        game.currentPlayersCount--;
        game.opponentsIDs[index] = "";
        game.opponentsNames[index] = "";
        game.opponentsAvatars[index] = "";
        Lobby?.HideSeat(index);
        Log("Current players count: " + game.currentPlayersCount);
    }

    // ---- computer players ------------------------------------------------------------------------

    /// <summary>(Re)arms the computer-player timer: only the master of a public table waits for humans.</summary>
    public void WaitForNewPlayer()
    {
        if (!IsMaster || !IsPublicTable) return;
        Log("START INVOKE");
        // Real seconds: a game clock run faster (--speed) brings the other players no sooner, and a wait
        // shortened by it closed the table before a program started a moment later had asked for it.
        _device.Timers.Arm(this, StartGameWithBotsTimer, _device.EngineSecondsIn(StaticStrings.WaitTimeUntilStartWithBots), StartGameWithBots);
    }

    public void StartGameWithBots()
    {
        if (!IsMaster)
        {
            Log("Not Master client");
            return;
        }
        if (_rooms!.CurrentRoom!.PlayerCount >= Game.requiredPlayers) return;
        Log("Master Client");
        LoadBots();
    }

    /// <summary>Closes the room; the master fills it 3 s later, any other device at once.</summary>
    public void LoadBots()
    {
        Log("Close room - add bots");
        CloseRoom();
        if (IsMaster) _device.Timers.Arm(this, AddBotsTimer, BotsDelaySeconds, AddBots);
        else AddBots();
    }

    public void AddBots()
    {
        Log("Add Bots with delay");
        if (_rooms?.CurrentRoom is not { } room || room.PlayerCount >= Game.requiredPlayers) return;
        if (IsMaster) _rooms.RaiseEvent((byte)EnumTidewire.StartWithBots, WireValue.None);
        for (var i = 0; i <= Game.requiredPlayers - 2 && i < Game.opponentsIDs.Count; i++)
            if (string.IsNullOrEmpty(Game.opponentsIDs[i])) AddBot(i);
    }

    /// <summary>Seats a computer player in slot <paramref name="i"/> after i + up to 0.9 s.</summary>
    public void AddBot(int i)
    {
        var delay = i + _device.Random.Range(0f, 0.9f);
        _device.Timers.Arm(this, AddBotTimer + i, delay, () =>
        {
            var game = Game;
            // A human may have taken the slot meanwhile.
            if (!string.IsNullOrEmpty(game.opponentsIDs[i])) return;
            var avatars = AvatarList();
            game.opponentsIDs[i] = BotIdPrefix + i.ToString(CultureInfo.InvariantCulture);
            game.opponentsNames[i] = "Guest" + _device.Random.Range(100000, 999999).ToString(CultureInfo.InvariantCulture);
            game.opponentsAvatars[i] = BotAvatars.Pick(_device.Random, avatars, game.opponentsAvatars.Prepend(game.avatarMy));
            Log("Name: " + game.opponentsNames[i]);
            PlayerJoined(i, game.opponentsIDs[i]);
        });
    }

    private void OnEvent(RoomEvent e)
    {
        // A seat held while its player is away, told before the match scene is there to play it (it reads them at its start).
        if (e.Sender == 0 && e.Content.Kind == WireValueKind.Int && _device.Find<GameScene>() is null)
        {
            if (e.Code == AwaySeats.SeatHeldEvent) Game.awayActors.Add(e.Content.Int);
            else if (e.Code == AwaySeats.SeatBackEvent) Game.awayActors.Remove(e.Content.Int);
        }
        if (_rejoining is not null)
        {
            if (e.Code == AwaySeats.SnapshotEvent) OnRejoinSnapshot(e);
            return;
        }
        if (e.Code != (byte)EnumTidewire.StartWithBots) return;
        if (e.Sender == _rooms?.LocalActorNumber || Game.gameSceneStarted) return;
        LoadBots();
    }

    // ---- the start -------------------------------------------------------------------------------

    /// <summary>Closes the room and starts the match 3 s later.</summary>
    public void StartGame()
    {
        CloseRoom();
        _device.Timers.Cancel(this, StartGameWithBotsTimer);
        _device.Timers.Arm(this, StartGameSceneTimer, StartDelaySeconds, startGameScene);
    }

    public void startGameScene()
    {
        // Left or dropped meanwhile: there is no table to start.
        if (_rooms is not { InRoom: true } rooms) return;
        var game = Game;
        if (IsPublicTable && game.currentPlayersCount < game.requiredPlayers)
        {
            // Someone left during the last 3 s: wait again, computer players fill the seat.
            WaitForNewPlayer();
            return;
        }
        LoadGameScene();
        rooms.RaiseEvent((byte)(IsPublicTable ? EnumTidewire.StartGame : EnumTidewire.BeginPrivateGame), WireValue.None);
    }

    public void LoadGameScene() => MatchRoomLayer.For(_device).LoadGameScene(Game);

    // ---- private rooms ---------------------------------------------------------------------------

    /// <summary>Creates a private room under a new eight-digit code with the current stake.</summary>
    public bool CreatePrivateRoom() => CreatePrivateRoom(resetAttempts: true);

    private bool CreatePrivateRoom(bool resetAttempts)
    {
        var game = Game;
        if (resetAttempts)
        {
            if (!HasCoinsFor(game.payoutCoins)) return false;
            _createAttempts = 0;
        }
        game.JoinedByID = false;
        var name = NewRoomCode();
        Log("Private room name: " + name);
        var options = new RoomOptions
        {
            MaxPlayers = 4,
            CustomProperties = new Dictionary<string, WireValue>
            {
                [PrivateStakeKey] = game.payoutCoins,
                [PrivateModeKey] = game.mode.ToString(),
            },
            // Never in the lobby's list: the code is the room's only key, so only a lookup by it finds the stake.
            IsVisible = false,
            LobbyListedKeys = [PrivateStakeKey, PrivateModeKey],
        };
        WhenReady(() => _rooms?.CreateRoom(name, options));
        return true;
    }

    private string NewRoomCode()
    {
        var digits = new char[8];
        for (var i = 0; i < digits.Length; i++) digits[i] = (char)('0' + _device.Random.Range(0, 10));
        return new string(digits);
    }

    public enum CodeJoin
    {
        /// <summary>The room was found and is being joined.</summary>
        Joining,
        /// <summary>The room was found but the coins are below its stake (or it names none).</summary>
        NotEnoughCoins,
        /// <summary>No room has that code (or the lookup could not be sent).</summary>
        NotFound,
    }

    // Lookups by name waiting for their answer, oldest first; the service answers each with the name asked for.
    private readonly List<(string Name, Action<RoomInfo?> Answer)> _lookups = [];

    /// <summary>A lookup by name is waiting for its answer.</summary>
    public bool LookingUp => _lookups.Count > 0;

    /// <summary>
    /// Asks the service for one room by its exact name; <paramref name="answer"/> gets the room with its
    /// lobby-listed properties, or null when none has that name. False when it could not be sent (nothing
    /// is answered then). Private rooms are never in the lobby's list: this is how a code finds its room.
    /// </summary>
    public bool LookUpRoom(string name, Action<RoomInfo?> answer)
    {
        if (_rooms?.FindRoomByName(name) != true) return false;
        _lookups.Add((name, answer));
        return true;
    }

    private void OnRoomByName(string name, RoomInfo? room)
    {
        var index = _lookups.FindIndex(l => l.Name == name);
        if (index < 0) return;
        var answer = _lookups[index].Answer;
        _lookups.RemoveAt(index);
        answer(room);
    }

    /// <summary>
    /// Joins a private room by its code, only with coins at least its stake. The stake becomes the room's;
    /// a room that names no stake is never joined. The room is looked up by name with the service, so
    /// <paramref name="answered"/> gets the result once the answer is in (at once when it cannot be asked).
    /// </summary>
    public void JoinByRoomID(string code, Action<CodeJoin>? answered = null)
    {
        var game = Game;
        game.JoinedByID = true;
        game.payoutCoins = 0;
        if (!LookUpRoom(code, room => answered?.Invoke(JoinFoundRoom(code, room))))
            answered?.Invoke(JoinFoundRoom(code, null));
    }

    private CodeJoin JoinFoundRoom(string code, RoomInfo? room)
    {
        var game = Game;
        if (room is null)
        {
            Log("no rooms!");
            PrivateCodeNotFound?.Invoke();
            return CodeJoin.NotFound;
        }
        if (room.Properties.TryGetValue(PrivateStakeKey, out var pc) && pc.Kind == WireValueKind.Int && pc.Int >= 0)
        {
            game.payoutCoins = pc.Int;
            if (ReadMode(room.Properties) is { } mode) game.mode = mode;
            if (game.myPlayerData.GetCoins() < game.payoutCoins)
            {
                NotEnoughCoins?.Invoke();
                return CodeJoin.NotEnoughCoins;
            }
            if (_rooms?.JoinRoom(code) == true) return CodeJoin.Joining;
            // Busy with another room by the time the answer came: the code's room is not joined.
            Log("Failed to join room");
            return CodeJoin.NotFound;
        }
        game.payoutCoins = int.MaxValue;
        NotEnoughCoins?.Invoke();
        return CodeJoin.NotEnoughCoins;
    }

    /// <summary>Joins a room by name (an accepted invitation); refused when the coins are below the stake.</summary>
    /// <param name="joining">Called as the join goes out (the menu opens the lobby then).</param>
    public bool JoinPrivateRoom(string name, int stake, Action? joining = null)
    {
        if (!HasCoinsFor(stake)) return false;
        void Join() => WhenReady(() =>
        {
            var game = Game;
            game.type = MyGameType.Private;
            game.JoinedByID = true;
            game.payoutCoins = stake;
            Log("Trying to join room: " + name);
            if (_rooms?.JoinRoom(name) != true) return;
            Log("Joined by id!");
            joining?.Invoke();
        });
        // Leaving a room first resets the table (and every wait of it): the join goes out once the room is
        // left and the service is back at its lobby, with the joiner's setup made then.
        if (_rooms is { InRoom: true })
        {
            LeaveRoom();
            _joinWhenLeft = Join;
        }
        else Join();
        return true;
    }
}
