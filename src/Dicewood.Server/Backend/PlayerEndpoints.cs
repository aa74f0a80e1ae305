/*
 * Serves the signed-in player's requests to read and write user data, to list, add and remove
 * friends, and to get a rooms-service token. The acting player comes from BackendModule.Caller, so
 * a player id in a request only names whom to read, befriend or remove. Handlers check their input
 * first, then make one call to the cache, store or token issuer and turn its outcome into Ok or a
 * BackendProblem refusal. User data is read and written through UserDataCache, while friends go to
 * IBackendStore directly.
 */
using Dicewood.Server.Economy;
using Dicewood.Server.Storage;
using Dicewood.Services.Backend;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Dicewood.Server.Backend;

/// <summary>User data, friends and the rooms-service token of the signed-in player.</summary>
internal static class PlayerEndpoints
{
    /// <summary>
    /// Ids from a request are held to this length before they reach the store or are echoed in a
    /// refusal.
    /// </summary>
    public const int MaxPlayerIdLength = 64;

    private static ProblemHttpResult UnknownPlayer(string playerId) =>
        BackendProblem.Of(BackendErrorCodes.PlayerNotFound, "Player not found.", $"No player has the id {playerId}.");

    public static async Task<Results<Ok<UserDataResponse>, ProblemHttpResult>> GetUserData(string playerId, HttpContext http,
        UserDataCache store, CancellationToken ct)
    {
        // An unfit id is a 400, while a well-formed id that nobody has is the 404 below.
        if (!BackendProblem.IsCleanText(playerId, MaxPlayerIdLength)) return BackendProblem.InvalidInput("The player id is not valid.");
        // Anyone signed in reads public records; the owner also reads private ones.
        var data = await store.GetAsync(playerId, includePrivate: playerId == BackendModule.Caller(http), ct);
        return data is null ? UnknownPlayer(playerId) : TypedResults.Ok(new UserDataResponse(playerId, data));
    }

    /// <summary>
    /// Every check comes before the single UpdateAsync call, so one bad key, value or name refuses
    /// the whole update and nothing is written. The same holds for one key in Balance.Keys, unless
    /// OpenRecordWrites is on.
    /// </summary>
    public static async Task<Results<Ok, ProblemHttpResult>> UpdateUserData(UpdateUserDataRequest request, HttpContext http,
        UserDataCache store, IOptions<BackendOptions> options, IOptions<EconomyOptions> economy, TimeProvider clock, CancellationToken ct)
    {
        var limits = options.Value;
        if (request.Data is null) return BackendProblem.InvalidInput("The update needs a data map.");
        // JSON can bind any number to an enum, so a permission of 7 would otherwise reach the
        // store.
        if (!Enum.IsDefined(request.Permission)) return BackendProblem.InvalidInput("The permission must be 0 (private) or 1 (public).");
        // Counts only the keys in this request: with the default of 100, a map of 101 stops here.
        // Keys the player already has are unknown at this point, so UpdateAsync gets the same
        // limit and may still answer TooManyKeys.
        if (request.Data.Count > limits.MaxUserDataKeys)
            return BackendProblem.Of(BackendErrorCodes.DataLimitExceeded, "Too many keys.", $"A player keeps at most {limits.MaxUserDataKeys} keys.");
        foreach (var (key, value) in request.Data)
        {
            // int.MaxValue turns off the length test, so a long key reaches the next check and is
            // answered with DataLimitExceeded, not InvalidInput.
            if (!BackendProblem.IsCleanText(key, int.MaxValue))
                return BackendProblem.InvalidInput("Keys must be non-empty text without control characters.");
            // The limit may be set below 32, so the quoted part is capped by the key's own length:
            // with a limit of 4, a 10-character key is quoted whole, where a fixed cut at 32 would
            // throw.
            if (key.Length > limits.MaxUserDataKeyLength)
                return BackendProblem.Of(BackendErrorCodes.DataLimitExceeded, "Key too long.", $"Keys hold at most {limits.MaxUserDataKeyLength} characters; \"{key[..Math.Min(key.Length, 32)]}...\" is longer.");
            // JSON null can arrive as a value whatever the declared type says, and IsStorableText
            // would throw on it, so this test goes first.
            if (value is null) return BackendProblem.InvalidInput($"The value of \"{key}\" is missing.");
            if (!BackendProblem.IsStorableText(value))
                return BackendProblem.InvalidInput($"The value of \"{key}\" holds a control character other than a line break or tab.");
            if (value.Length > limits.MaxUserDataValueLength)
                return BackendProblem.Of(BackendErrorCodes.DataLimitExceeded, "Value too long.", $"Values hold at most {limits.MaxUserDataValueLength} characters; \"{key}\" is longer.");
        }
        // The name the other players see at the table is kept by the same rules as display names.
        var data = request.Data;
        if (data.TryGetValue(NameRules.PlayerNameKey, out var shown))
        {
            // A null from Normalize means the name cannot be accepted; otherwise the normalized
            // form is what gets stored.
            if (NameRules.Normalize(shown, AccountEndpoints.MaxDisplayNameLength) is not { } kept)
                return BackendProblem.InvalidInput($"The player name must be 1 to {AccountEndpoints.MaxDisplayNameLength} characters, without invisible or direction-changing characters.");
            // The map is copied only when normalizing changed the name, which leaves the request's
            // own map untouched. The ordinal comparer keeps keys that differ only in case apart.
            if (kept != shown) data = new Dictionary<string, string>(data, StringComparer.Ordinal) { [NameRules.PlayerNameKey] = kept };
        }
        // Coins, wins, earnings, games played and packs change only through the coin operations.
        if (!economy.Value.OpenRecordWrites && request.Data.Keys.FirstOrDefault(Balance.Keys.Contains) is { } owned)
            return BackendProblem.Of(EconomyErrorCodes.ReadOnlyKey, "This key is changed only by the server.",
                $"\"{owned}\" changes through the coin operations (/backend/economy), never by a plain write.");
        // IfLastUpdated goes along so that the store can answer Stale, which becomes a 409 telling
        // the client to read again. The last arm takes every other outcome as a missing account,
        // so a new outcome needs its own arm.
        return await store.UpdateAsync(BackendModule.Caller(http), data, request.Permission, clock.GetUtcNow(), limits.MaxUserDataKeys,
            request.IfLastUpdated, ct) switch
        {
            UpdateUserDataOutcome.Updated => TypedResults.Ok(),
            UpdateUserDataOutcome.Stale => BackendProblem.Of(EconomyErrorCodes.DataChanged, "The record changed since it was read.",
                "Nothing was written; read the record again and repeat the change."),
            UpdateUserDataOutcome.TooManyKeys => BackendProblem.Of(BackendErrorCodes.DataLimitExceeded, "Too many keys.",
                $"A player keeps at most {limits.MaxUserDataKeys} keys; nothing was written."),
            _ => BackendProblem.Of(BackendErrorCodes.PlayerNotFound, "The account no longer exists."),
        };
    }

    /// <summary>
    /// Leaving out includeSocial counts as false.
    /// </summary>
    public static async Task<Ok<FriendsResponse>> GetFriends(bool? includeSocial, HttpContext http, IBackendStore store, CancellationToken ct) =>
        TypedResults.Ok(new FriendsResponse(await store.GetFriendsAsync(BackendModule.Caller(http), includeSocial ?? false, ct)));

    public static async Task<Results<Ok, ProblemHttpResult>> AddFriend(FriendRequest request, HttpContext http, IBackendStore store,
        TimeProvider clock, CancellationToken ct)
    {
        if (!BackendProblem.IsCleanText(request.FriendPlayerId, MaxPlayerIdLength)) return BackendProblem.InvalidInput("The friend's player id is not valid.");
        var player = BackendModule.Caller(http);
        // The comparison is exact, case included, and is made before the store is asked.
        if (request.FriendPlayerId == player) return BackendProblem.InvalidInput("A player cannot befriend themselves.");
        // Two outcomes end in a 404: FriendNotFound names the friend's id, while the last arm
        // means the caller's own account is gone.
        return await store.AddFriendAsync(player, request.FriendPlayerId, clock.GetUtcNow(), ct) switch
        {
            AddFriendOutcome.Added => TypedResults.Ok(),
            AddFriendOutcome.AlreadyFriends => BackendProblem.Of(BackendErrorCodes.AlreadyFriends, "Users are already friends."),
            AddFriendOutcome.FriendNotFound => UnknownPlayer(request.FriendPlayerId),
            _ => BackendProblem.Of(BackendErrorCodes.PlayerNotFound, "The account no longer exists."),
        };
    }

    public static async Task<Results<Ok, ProblemHttpResult>> RemoveFriend(string friendPlayerId, HttpContext http, IBackendStore store, CancellationToken ct)
    {
        if (!BackendProblem.IsCleanText(friendPlayerId, MaxPlayerIdLength)) return BackendProblem.InvalidInput("The friend's player id is not valid.");
        // A false from the store becomes a 404, so removing someone who is not a friend is not
        // reported as success.
        return await store.RemoveFriendAsync(BackendModule.Caller(http), friendPlayerId, ct)
            ? TypedResults.Ok()
            : BackendProblem.Of(BackendErrorCodes.NotFriends, "Users are not friends.", $"{friendPlayerId} is not in the friends list.");
    }

    public static Results<Ok<RoomsTokenResponse>, ProblemHttpResult> GetRoomsToken(RoomsTokenRequest request, HttpContext http,
        RoomsTokenIssuer issuer, IConfiguration configuration, ILogger<BackendApiLog> logger)
    {
        var expected = BackendModule.RoomsAppId(configuration);
        var requested = request.RoomsAppId?.Trim();
        // A missing or blank id is refused first; any other must equal the server's id exactly
        // after trimming, so " abc " matches "abc" but "ABC" does not.
        if (string.IsNullOrEmpty(requested) || requested != expected)
            return BackendProblem.Of(BackendErrorCodes.InvalidRoomsAppId, "Unknown rooms application id.", "The id does not match this server's rooms service.");
        var player = BackendModule.Caller(http);
        // The log call below gets the player and application id but not the token.
        var (token, expires) = issuer.Issue(player, expected);
        BackendLog.RoomsTokenIssued(logger, player, expected);
        return TypedResults.Ok(new RoomsTokenResponse(token, expires));
    }
}
