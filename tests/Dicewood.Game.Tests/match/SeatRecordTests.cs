/*
 * Checks where a seat's player record comes from, what a reset of the game state clears, and which
 * pictures a computer player may draw. The seat tests put a FakeBackend behind a Device, build
 * seats inside the device's scope and then look at both the seat data and the recorded reads. The
 * scope matters because GameManager.Instance belongs to the device that is entered. The fake
 * answers before its call returns, so no clock has to be advanced between building and asserting.
 */
using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Online;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Tests.Match;

public class SeatRecordTests
{
    /// <summary>The backend seam: counts user-data reads and answers them with a fixed result.</summary>
    private sealed class FakeBackend(BackendError? error) : IBackendClient
    {
        /// <summary>
        /// Holds the player id of each read in call order, so one comparison checks both how many
        /// reads there were and for whom.
        /// </summary>
        public readonly List<string> Reads = new();
        public string TitleId { get; set; } = "";
        public string? PlayerId => null;
        public bool IsSignedIn => false;
        public void SignOut() { }
        public string? SessionTicket => null;
        public void ForgetSession() { }
        /// <summary>
        /// Members that these tests do not expect to be called throw, so an unexpected backend call
        /// shows up instead of being quietly answered.
        /// </summary>
        public void ResumeSession(string sessionTicket, Action<LoginResult> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();
        public void GetUserData(string playerId, Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError)
        {
            Reads.Add(playerId);
            // Exactly one callback runs, chosen by the constructor argument: an error gives the
            // failure path, null gives a record with 1234 coins.
            if (error != null) onError(error);
            else onSuccess(new Dictionary<string, UserDataRecord> { ["Coins"] = new("1234", DateTimeOffset.MinValue, UserDataPermission.Public) });
        }
        public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();
        public void LoginWithSocialToken(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();
        public void LoginWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();
        public void RegisterUser(string email, string password, string? userName, bool requireBothUsernameAndEmail, Action<RegisterResult> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();
        public void SendAccountRecoveryEmail(string email, Action onSuccess, Action<BackendError> onError) => throw new NotSupportedException();
        public void UpdateTitleDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();
        public void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action onSuccess, Action<BackendError> onError) => throw new NotSupportedException();
        public void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, DateTimeOffset? ifLastUpdated, Action onSuccess, Action<BackendError> onError) => throw new NotSupportedException();
        public void GetFriendsList(bool includeSocialFriends, Action<IReadOnlyList<FriendInfo>> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();
        public void AddFriend(string friendPlayerId, Action onSuccess, Action<BackendError> onError) => throw new NotSupportedException();
        public void RemoveFriend(string friendPlayerId, Action onSuccess, Action<BackendError> onError) => throw new NotSupportedException();
        public void GetRoomsToken(string roomsAppId, Action<string> onSuccess, Action<BackendError> onError) => throw new NotSupportedException();
        public void LinkSocialAccount(string accessToken, bool forceLink, Action onSuccess, Action<BackendError> onError) => throw new NotSupportedException();
    }

    [Fact]
    public void Computer_seat_gets_made_up_statistics_and_no_backend_read()
    {
        using var device = new Device(new DeviceOptions { Seed = 9 });
        // Registered before the seat is built, so a read made through the device would land in
        // this fake and be seen in Reads.
        var backend = device.Register<IBackendClient>(new FakeBackend(null));
        using var scope = device.Enter();
        var seat = new PlayerObject("Guest123456", "_BOT2", "avatar_3");
        Assert.True(seat.isBot);
        Assert.True(seat.isActive);
        Assert.Empty(((FakeBackend)backend).Reads);
        // Upper bounds of the ranges are excluded.
        Assert.InRange(seat.data.GetPlayedGamesCount(), 500, 998);
        // InRange includes both of its ends, so 248 here is the largest value of a draw whose
        // excluded bound is 249.
        Assert.InRange(seat.data.GetTwoPlayerWins(), 1, 248);
        Assert.InRange(seat.data.GetFourPlayerWins(), 1, 248);
        // The draw is in hundreds: 10000 to 49998 of them give 1,000,000 to 4,999,800. The
        // remainder check after it catches an amount that is not a whole hundred.
        Assert.InRange(seat.data.GetTotalEarnings(), 100 * 10000, 100 * 49998);
        Assert.Equal(0, seat.data.GetTotalEarnings() % 100);
        Assert.InRange(seat.data.GetCoins(), 100, 100 * 9998);
    }

    [Fact]
    public void Each_other_human_seat_reads_its_record_once_the_own_seat_shows_the_game_states_and_a_failure_leaves_it_empty()
    {
        using var device = new Device(new DeviceOptions { Seed = 9 });
        using var scope = device.Enter();
        var game = GameManager.Instance;
        // Set before any seats are built, because the own seat takes this very object as its data.
        game.myPlayerData = new MyPlayerData(new Dictionary<string, UserDataRecord> { ["Coins"] = new("4500", DateTimeOffset.MinValue, UserDataPermission.Public) }, true);
        game.opponentsIDs[0] = "p-123";
        game.opponentsIDs[1] = "_BOT1";
        var board = new Dicewood.Game.Match.Board.LudoBoard(device);
        // Builds a new controller over the same board and game state, so the two seatings below
        // differ only in what the backend answers.
        GameGUIController Seated(FakeBackend backend)
        {
            var gui = new GameGUIController(device, board.controller, MatchParts.Create(coins: null, new BackendMatchPlayers(device, backend))) { myId = "me" };
            gui.BuildSeats();
            return gui;
        }

        var ok = new FakeBackend(null);
        var seats = Seated(ok).playerObjects;
        // One read in total: neither the own seat "me" nor the computer seat "_BOT1" may ask the
        // backend.
        Assert.Equal(["p-123"], ok.Reads);
        Assert.Equal(1234, seats.Single(s => s.id == "p-123").data.GetCoins());
        // Same compares references, so a copy with equal coins would fail.
        Assert.Same(game.myPlayerData, seats.Single(s => s.id == "me").data);

        // The second seating gets an error for the same player. The seat must still exist and be
        // active, with its data left unloaded and the error message in the log.
        var failed = Seated(new FakeBackend(new BackendError("PlayerNotFound", "no such player", ""))).playerObjects.Single(s => s.id == "p-123");
        Assert.False(failed.data.IsLoaded);
        Assert.True(failed.isActive);
        Assert.True(device.Log.Contains("Data updated error no such player"));
    }

    [Fact]
    public void Reset_clears_the_match_but_keeps_the_table_choice()
    {
        using var device = new Device();
        using var scope = device.Enter();
        var game = GameManager.Instance;
        // Within one device scope, repeated access gives the same object, so the values set next
        // are the ones the reset works on.
        Assert.Same(game, GameManager.Instance);
        game.mode = MyGameMode.Quick;
        game.type = MyGameType.FourPlayer;
        game.payoutCoins = 500;
        game.requiredPlayers = 2;
        game.readyPlayersCount = 4;
        game.opponentsIDs[1] = "x";
        // Adding makes the list longer, so the reset has to bring it back to exactly three empty
        // names and not just blank the entries.
        game.opponentsNames.Add("y");
        game.stopTimer = true;
        game.gameSceneStarted = true;
        game.resetAllData();
        // The count of ready players goes back to 1, not to 0.
        Assert.Equal(1, game.readyPlayersCount);
        Assert.Equal(new[] { "", "", "" }, game.opponentsIDs);
        Assert.Equal(new[] { "", "", "" }, game.opponentsNames);
        Assert.Equal(3, game.opponentsAvatars.Count);
        Assert.False(game.stopTimer);
        Assert.False(game.gameSceneStarted);
        // The four table choices are compared as one tuple with the values set before the reset.
        Assert.Equal((MyGameMode.Quick, MyGameType.FourPlayer, 500, 2), (game.mode, game.type, game.payoutCoins, game.requiredPlayers));

        // Each device has its own game state.
        using var other = new Device();
        // Entering the other device switches what Instance returns, although the first scope is
        // still open.
        using (other.Enter()) Assert.NotSame(game, GameManager.Instance);
    }

    /// <summary>
    /// In the first row a3 is free but not allowed, because the last entry is left out of the draw.
    /// In the second, the empty taken name blocks nothing. A single avatar is drawn even though it
    /// is also the last, and an empty list gives an empty name.
    /// </summary>
    public static TheoryData<string[], string[], string[]> BotAvatarCases => new()
    {
        // avatars, taken at the table, the pictures a draw may give
        { ["a0", "a1", "a2", "a3"], ["a1"], ["a0", "a2"] },
        { ["a0", "a1", "a2", "a3"], ["a0", "a2", ""], ["a1"] },
        { ["a0", "a1", "a2", "a3"], ["a3"], ["a0", "a1", "a2"] },
        // Everything drawable is taken: any of them again, never the last entry.
        { ["a0", "a1", "a2"], ["a0", "a1"], ["a0", "a1"] },
        { ["a0"], ["a0"], ["a0"] },
        { [], [], [""] },
    };

    [Theory]
    [MemberData(nameof(BotAvatarCases))]
    public void A_computer_player_wears_a_picture_nobody_at_the_table_wears(string[] avatars, string[] taken, string[] allowed)
    {
        var random = new RandomSource(7);
        // All 200 draws come from one seeded source, so the result repeats from run to run. The
        // set must equal the allowed list, so each allowed picture has to turn up and no other
        // may.
        var drawn = Enumerable.Range(0, 200).Select(_ => BotAvatars.Pick(random, avatars, taken)).ToHashSet();
        // Both sides are sorted because a set promises no order.
        Assert.Equal(allowed.Order(), drawn.Order());
        // Seeded: the same source gives the same pictures.
        Assert.Equal(BotAvatars.Pick(new RandomSource(9), avatars, taken), BotAvatars.Pick(new RandomSource(9), avatars, taken));
    }
}
