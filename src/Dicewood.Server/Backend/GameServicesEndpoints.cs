using Dicewood.Server.Storage;
using Dicewood.Services.Backend;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Dicewood.Server.Backend;

/// <summary>
/// The leaderboards and achievements the backend keeps from match results, for the signed-in player. There
/// is no route to report a score or an unlock: a client's claim would be believed, so none is taken.
/// </summary>
public static class GameServicesEndpoints
{
    public const int DefaultCount = 10, MaxCount = 100;

    public static RouteGroupBuilder MapGameServices(this RouteGroupBuilder group)
    {
        group.MapGet("/leaderboards/{boardId}", Leaderboard);
        group.MapGet("/achievements", Achievements);
        return group;
    }

    public static async Task<Results<Ok<LeaderboardResponse>, ProblemHttpResult>> Leaderboard(string boardId, int? count, HttpContext http,
        SqlStore store, CancellationToken ct)
    {
        if (!LeaderboardIds.All.Contains(boardId)) return BackendProblem.Of(BackendErrorCodes.PlayerNotFound, "There is no leaderboard " + boardId + ".");
        var n = Math.Clamp(count ?? DefaultCount, 1, MaxCount);
        return TypedResults.Ok(await store.LeaderboardAsync(boardId, n, BackendModule.Caller(http), ct));
    }

    public static async Task<Ok<AchievementsResponse>> Achievements(HttpContext http, SqlStore store, CancellationToken ct) =>
        TypedResults.Ok(await store.AchievementsAsync(BackendModule.Caller(http), ct));
}
