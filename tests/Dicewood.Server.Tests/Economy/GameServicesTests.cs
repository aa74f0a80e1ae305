/*
 * Plays settled two-seat matches between signed-in clients and checks the leaderboards and
 * achievements that the server derives from them. Play takes a match from stakes to settlement,
 * Board fetches one leaderboard as a given client sees it, and Rows reduces it to rank, player and
 * score for comparison. The one test runs in a fixed sequence: each expected table builds on the
 * matches played before it, so adding or moving a match changes the numbers after it.
 */
using System.Net;
using System.Net.Http.Json;
using Dicewood.Server.Tests.Backend;
using Dicewood.Services.Backend;

namespace Dicewood.Server.Tests.Economy;

/// <summary>Leaderboards and achievements, kept by the server from settled matches on both storage engines.</summary>
public sealed class GameServicesTests
{
    private const string TwoSeats500 = "m=ClassicTwoPlayer500";

    /// <summary>
    /// The loser's report is the second of two agreeing ones, so it settles the match. Checking for
    /// Paid here means that a board read afterwards already includes this match.
    /// </summary>
    private static async Task Play(EconomyRig rig, Client winner, Client loser)
    {
        var room = rig.StartRoom(TwoSeats500, winner, loser);
        await winner.Stake(room);
        await loser.Stake(room);
        await winner.Report(room, winner.Id, loser.Id);
        Assert.Equal(MatchSettlement.Paid, (await loser.Report(room, winner.Id, loser.Id)).Ok.Settlement);
        rig.EmptyRoom(winner, loser);
    }

    private static async Task<LeaderboardResponse> Board(Client client, string board, int? count = null) =>
        (await client.Http.GetFromJsonAsync<LeaderboardResponse>($"backend/leaderboards/{board}" + (count is { } n ? "?count=" + n : ""), EconomyRig.Json))!;

    private static IEnumerable<(int, string, long)> Rows(LeaderboardResponse board) => board.Entries.Select(e => (e.Rank, e.PlayerId, e.Score));

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Boards_rank_by_score_with_ties_sharing_a_rank_in_the_order_reached_and_show_the_callers_own_row(string engine)
    {
        await using var rig = await EconomyRig.StartAsync(engine);
        var (a, b, c) = (await rig.SignInAsync(), await rig.SignInAsync(), await rig.SignInAsync());
        // No match has been played yet, so the caller has no row of their own.
        Assert.Null((await Board(a, LeaderboardIds.GamesWon)).Own);

        await Play(rig, a, b);
        // The minute between the matches gives a and c different times for reaching one win, which
        // decides their order in the tie.
        rig.Clock.Advance(TimeSpan.FromMinutes(1));
        await Play(rig, c, b);
        var won = await Board(b, LeaderboardIds.GamesWon);
        // Two players share rank 1, so the next rank is 3, not 2. The loser is listed too, with a
        // score of 0.
        Assert.Equal([(1, a.Id, 1L), (1, c.Id, 1L), (3, b.Id, 0L)], Rows(won));
        Assert.Equal((3, 0L), (won.Own!.Rank, won.Own.Score));
        Assert.False(string.IsNullOrEmpty(won.Entries[0].Name));
        // Earnings count the whole prize of 1000, not the net gain of 500 after the stake.
        Assert.Equal([(1, a.Id, 1000L), (1, c.Id, 1000L), (3, b.Id, 0L)], Rows(await Board(a, LeaderboardIds.TotalEarnings)));

        rig.Clock.Advance(TimeSpan.FromMinutes(1));
        await Play(rig, c, a);
        Assert.Equal([(1, c.Id, 2L), (2, a.Id, 1L), (3, b.Id, 0L)], Rows(await Board(a, LeaderboardIds.GamesWon)));
        // Past the count asked for, the caller still gets their own rank.
        var top = await Board(b, LeaderboardIds.GamesWon, count: 1);
        Assert.Equal([(1, c.Id, 2L)], Rows(top));
        Assert.Equal(3, top.Own!.Rank);

        var achievements = (await c.Http.GetFromJsonAsync<AchievementsResponse>("backend/achievements", EconomyRig.Json))!.Items.ToDictionary(i => i.Id);
        Assert.True(achievements["first_win"].Unlocked);
        // Progress is a percentage: 2 wins of 10 give 20.0.
        Assert.Equal((2L, 20.0, false), (achievements["ten_wins"].Value, achievements["ten_wins"].Progress, achievements["ten_wins"].Unlocked));
        // c has played 2 games, and 2 of 50 is 4.0 percent.
        Assert.Equal(4.0, achievements["fifty_games"].Progress);
        Assert.False(achievements["four_player_win"].Unlocked);
        Assert.Equal(AchievementIds.All.Count, achievements.Count);

        using var unknown = await a.Http.GetAsync("backend/leaderboards/coins");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        // Nobody reports a score: the server counts it from the matches.
        using var claim = await a.Http.PostAsJsonAsync("backend/leaderboards/games_won", new { score = 1_000_000 });
        Assert.False(claim.IsSuccessStatusCode);
        // The top entry is still c with 2 wins, so the posted score changed nothing.
        Assert.Equal(2L, (await Board(a, LeaderboardIds.GamesWon)).Entries[0].Score);
    }
}
