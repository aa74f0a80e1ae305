/*
 * Serves the HTTP endpoints of a small social network: sign-in, friendships, requests between
 * friends and drawn pictures. AddSocial registers what the handlers receive as parameters, so it
 * runs before the host is built, and MapSocialApi then ties the handlers to routes. Sign-in hands
 * out an access token, and the handlers that act for a user first turn that token back into the
 * user through CallerAsync, then check their input, then ask the store. Pictures need no token;
 * their handler draws on a cache that requests share.
 */
using System.Collections.Concurrent;
using Dicewood.Server.Backend;
using Dicewood.Server.Storage;
using Dicewood.Services.Backend;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Dicewood.Server.Social;

/// <summary>
/// A minimal social network of the server's own: sign in with a name (created on first use) for an access
/// token, "me" with id, name and picture address, friendships between its users, and generated pictures.
/// </summary>
public static class SocialModule
{
    /// <summary>
    /// Sign-in and the friend lookup by name both normalize with this limit, so a name accepted at
    /// sign-in has the same form when somebody searches for it.
    /// </summary>
    public const int MaxNameLength = 50;

    public static IServiceCollection AddSocial(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddServerStorage(configuration);
        // Read once, at registration: a later change of the setting does not reach the provider.
        // Without the setting a token lives 60 days.
        var lifetime = configuration.GetValue("Social:TokenLifetime", TimeSpan.FromDays(60));
        services.AddSingleton<PictureCache>();
        // Built by a factory because the lifetime is a plain TimeSpan the container could not
        // supply by itself.
        services.AddSingleton(sp => new SocialProvider(sp.GetRequiredService<ISocialStore>(), sp.GetRequiredService<TimeProvider>(), lifetime));
        return services;
    }

    /// <summary>
    /// Routes are relative to the group, but Describe writes picture addresses under /social, so
    /// the group has to be mounted there for those addresses to resolve. The sign-in route also
    /// relies on the rate limit policy named by BackendModule.LoginPolicy being registered.
    /// </summary>
    public static RouteGroupBuilder MapSocialApi(this RouteGroupBuilder group)
    {
        group.WithTags("Social");
        group.MapPost("/signin", SignIn).RequireRateLimiting(BackendModule.LoginPolicy);
        group.MapGet("/me", Me);
        group.MapGet("/me/friends", Friends);
        group.MapPost("/me/friends", AddFriend);
        group.MapDelete("/me/friends/{id}", RemoveFriend);
        group.MapGet("/me/invitable_friends", InvitableFriends);
        group.MapPost("/me/apprequests", SendAppRequests);
        group.MapGet("/me/apprequests", AppRequests);
        group.MapDelete("/apprequests/{id}", DeleteAppRequest);
        group.MapGet("/users/{id}/picture", Picture);
        return group;
    }

    private static async Task<Results<Ok<SocialSignInResponse>, ProblemHttpResult>> SignIn(SocialSignInRequest request, HttpContext http,
        SocialProvider provider, LoginFailures failures, CancellationToken ct)
    {
        // Names that look alike are one name: a look-alike cannot sign in as a separate user.
        var name = NameRules.Normalize(request.Name, MaxNameLength);
        if (name is null)
            return BackendProblem.InvalidInput($"A name of 1 to {MaxNameLength} characters is required, without invisible or direction-changing characters.");
        if (!AccountInputRules.IsValidPassword(request.Password))
            return BackendProblem.InvalidInput($"The password must be {AccountInputRules.MinPasswordLength} to {AccountInputRules.MaxPasswordLength} characters.");
        // Asked before the provider runs, so a locked name costs no password hashing and creates
        // no user. The key holds the normalized name, so spellings that normalize alike share one
        // count of failures, and the prefix keeps it apart from keys without it.
        if (await failures.RefusalAsync(http, "social:" + name) is { } locked) return locked;
        // Null means only that the name exists with another password. An unknown name is created
        // with the password given, so a mistyped name signs in as a new user instead of failing.
        if (await provider.SignInAsync(name, request.Password, ct) is not { } signedIn)
        {
            await failures.FailedAsync("social:" + name);
            return BackendProblem.Of(BackendErrorCodes.InvalidCredentials, "Wrong name or password.");
        }
        await failures.SucceededAsync("social:" + name);
        var (user, token, expires) = signedIn;
        return TypedResults.Ok(new SocialSignInResponse(user.SocialId, user.Name, token, expires));
    }

    /// <summary>
    /// Null stands for a missing, unknown or expired token alike; callers answer BadToken for it
    /// before they look at the rest of the request.
    /// </summary>
    private static async Task<SocialUser?> CallerAsync(HttpContext http, SocialProvider provider, CancellationToken ct) =>
        await provider.VerifyAsync(BackendModule.BearerToken(http), ct);

    private static ProblemHttpResult BadToken() =>
        BackendProblem.Of(BackendErrorCodes.InvalidSocialToken, "The access token is missing, unknown or expired.");

    /// <summary>
    /// The size goes into the address and is also reported as width and height, so it must stay
    /// within the 16 to 512 that Picture accepts. The id is escaped because it becomes a path
    /// segment.
    /// </summary>
    private static SocialUserInfo Describe(HttpContext http, SocialUser user, int size = 200) =>
        new(user.SocialId, user.Name, new SocialPicture(new SocialPictureData(
            $"{BackendModule.PublicBase(http)}/social/users/{Uri.EscapeDataString(user.SocialId)}/picture?size={size}", size, size)));

    private static async Task<Results<Ok<SocialUserInfo>, ProblemHttpResult>> Me(HttpContext http, SocialProvider provider, CancellationToken ct) =>
        await CallerAsync(http, provider, ct) is { } me ? TypedResults.Ok(Describe(http, me)) : BadToken();

    private static async Task<Results<Ok<SocialFriendsResponse>, ProblemHttpResult>> Friends(HttpContext http, SocialProvider provider, ISocialStore store, CancellationToken ct)
    {
        if (await CallerAsync(http, provider, ct) is not { } me) return BadToken();
        var friends = await store.GetSocialFriendsAsync(me.SocialId, ct);
        return TypedResults.Ok(new SocialFriendsResponse(friends.Select(f => Describe(http, f, 100)).ToList()));
    }

    private static async Task<Results<Ok, ProblemHttpResult>> AddFriend(SocialAddFriendRequest request, HttpContext http, SocialProvider provider,
        ISocialStore store, CancellationToken ct)
    {
        if (await CallerAsync(http, provider, ct) is not { } me) return BadToken();
        var friendId = request.FriendId;
        // An id wins when both are sent; the name is looked up only without one. A name nobody has
        // still yields a non-null id, which keeps an unknown user apart from a request that named
        // nobody.
        if (friendId is null && NameRules.Normalize(request.FriendName, MaxNameLength) is { } friendName)
            friendId = (await store.FindSocialUserByNameAsync(friendName, ct))?.SocialId ?? "";
        if (!BackendProblem.IsCleanText(friendId, 64, minLength: 0)) return BackendProblem.InvalidInput("A friend id or name is required.");
        // The store decides whether the friendship is made; comparing with the caller's own id
        // only picks the detail text after a refusal.
        return await store.AddSocialFriendsAsync(me.SocialId, friendId!, ct)
            ? TypedResults.Ok()
            : BackendProblem.Of(BackendErrorCodes.PlayerNotFound, "No such social user.", friendId == me.SocialId ? "That is you." : "");
    }

    private static async Task<Results<Ok, ProblemHttpResult>> RemoveFriend(string id, HttpContext http, SocialProvider provider, ISocialStore store,
        CancellationToken ct)
    {
        if (await CallerAsync(http, provider, ct) is not { } me) return BadToken();
        if (!BackendProblem.IsCleanText(id, 64)) return BackendProblem.InvalidInput("A friend id is required.");
        return await store.RemoveSocialFriendsAsync(me.SocialId, id, ct)
            ? TypedResults.Ok()
            : BackendProblem.Of(BackendErrorCodes.NotFriends, "Users are not friends.");
    }

    private static async Task<Results<Ok<SocialFriendsResponse>, ProblemHttpResult>> InvitableFriends(HttpContext http, SocialProvider provider,
        ISocialStore store, CancellationToken ct)
    {
        if (await CallerAsync(http, provider, ct) is not { } me) return BadToken();
        var friends = await store.GetInvitableFriendsAsync(me.SocialId, ct);
        return TypedResults.Ok(new SocialFriendsResponse(friends.Select(f => Describe(http, f, 100)).ToList()));
    }

    public const int MaxRecipients = 50;
    public const int MaxRequestMessageLength = 200;
    public const int MaxRequestDataLength = 32;

    private static async Task<Results<Ok<SocialAppRequestSent>, ProblemHttpResult>> SendAppRequests(SocialAppRequestSend request, HttpContext http,
        SocialProvider provider, ISocialStore store, TimeProvider clock, CancellationToken ct)
    {
        if (await CallerAsync(http, provider, ct) is not { } me) return BadToken();
        // The count is tested before the ids are walked, so at most 50 are checked. A missing
        // list, an empty one or one of 51 is refused, and a single malformed id refuses the whole
        // list.
        if (request.To is not { Count: > 0 and <= MaxRecipients } to || to.Any(id => !BackendProblem.IsCleanText(id, 64)))
            return BackendProblem.InvalidInput($"1 to {MaxRecipients} recipient ids are required.");
        if (!BackendProblem.IsCleanText(request.Message, MaxRequestMessageLength))
            return BackendProblem.InvalidInput($"A message of 1 to {MaxRequestMessageLength} characters is required.");
        var data = request.Data ?? "";
        if (!BackendProblem.IsCleanText(data, MaxRequestDataLength, minLength: 0))
            return BackendProblem.InvalidInput($"The data holds at most {MaxRequestDataLength} characters.");
        // One id for the whole send, returned to the sender. 32 random bytes give 43 Base64Url
        // characters; the first 16, at 6 bits each, keep 96 random bits.
        var group = Secrets.NewToken()[..16];
        // Partial success counts as success: with five recipients of whom three are reached, the
        // answer is Ok and lists those three.
        var reached = await store.AddAppRequestsAsync(group, me.SocialId, to, request.Message, data, clock.GetUtcNow(), ct);
        // Requests go to friends only: a list of strangers reaches nobody and says so.
        return reached.Count == 0
            ? BackendProblem.Of(BackendErrorCodes.NotFriends, "None of the recipients is a friend.")
            : TypedResults.Ok(new SocialAppRequestSent(group, reached));
    }

    private static async Task<Results<Ok<SocialAppRequests>, ProblemHttpResult>> AppRequests(HttpContext http, SocialProvider provider,
        ISocialStore store, CancellationToken ct)
    {
        if (await CallerAsync(http, provider, ct) is not { } me) return BadToken();
        var app = new SocialApplication(Application.Id, Application.Name, Application.Category, BackendModule.PublicBase(http));
        var requests = await store.GetAppRequestsAsync(me.SocialId, ct);
        // The invariant culture keeps the calendar and digits independent of the server's locale;
        // the format stops at whole seconds.
        return TypedResults.Ok(new SocialAppRequests(requests.Select(r => new SocialAppRequest(app,
            r.CreatedAt.ToString("yyyy-MM-dd'T'HH:mm:ssK", System.Globalization.CultureInfo.InvariantCulture), r.Data,
            new SocialUserRef(r.FromName, r.FromId), new SocialUserRef(r.ToName, r.ToId), r.Id, r.Message)).ToList()));
    }

    private static async Task<Results<Ok, ProblemHttpResult>> DeleteAppRequest(string id, HttpContext http, SocialProvider provider,
        ISocialStore store, CancellationToken ct)
    {
        if (await CallerAsync(http, provider, ct) is not { } me) return BadToken();
        if (!BackendProblem.IsCleanText(id, 128)) return BackendProblem.InvalidInput("A request id is required.");
        // The caller's id goes along with the request id, so the store can tell whose request is
        // being deleted; a false becomes AppRequestNotFound.
        return await store.DeleteAppRequestAsync(id, me.SocialId, ct)
            ? TypedResults.Ok()
            : BackendProblem.Of(BackendErrorCodes.AppRequestNotFound, "No such request.");
    }

    /// <summary>The one application of this provider: the game.</summary>
    private static class Application
    {
        public const string Id = "dicewood";
        public const string Name = "Dicewood";
        public const string Category = "Games";
    }

    private static async Task<Results<FileContentHttpResult, ProblemHttpResult>> Picture(string id, int? size, HttpContext http,
        ISocialStore store, PictureCache pictures, CancellationToken ct)
    {
        var side = size ?? 200;
        // Checked before the cache is touched, since the size is part of the cache key and sets
        // how much is drawn. Both ends are allowed: 16 and 512 pass, 15 and 513 do not.
        if (side is < 16 or > 512) return BackendProblem.InvalidInput("The size must be 16 to 512 pixels.");
        if (!BackendProblem.IsCleanText(id, 64)) return BackendProblem.Of(BackendErrorCodes.PlayerNotFound, "No such social user.");
        if (!pictures.TryGet(id, side, out var png))
        {
            // Only a miss asks the store, so ids without a user are never drawn or cached, while a
            // cached picture is served with no lookup. Two simultaneous misses may both draw; the
            // later one simply replaces the entry.
            if (await store.GetSocialUserAsync(id, ct) is null) return BackendProblem.Of(BackendErrorCodes.PlayerNotFound, "No such social user.");
            png = pictures.Add(id, side, ProfilePicture.Render(id, side));
        }
        // 86400 seconds is one day. Shared caches may keep the picture too, as the answer does not
        // depend on who asks.
        http.Response.Headers.CacheControl = "public, max-age=86400";
        return TypedResults.File(png, "image/png");
    }
}

/// <summary>Drawn profile pictures. A picture never changes for its id and size, and drawing a large one
/// costs milliseconds of CPU on a call that needs no sign-in, so each is drawn once and kept (about 6 KB
/// each; the lot is dropped when full).</summary>
public sealed class PictureCache
{
    /// <summary>
    /// At about 6 KB a picture, 2048 entries come to roughly 12 MB.
    /// </summary>
    private const int MaxEntries = 2048;
    /// <summary>
    /// Keyed by id and size together: one user shown at 100 and at 200 pixels takes two entries.
    /// </summary>
    private readonly ConcurrentDictionary<(string Id, int Size), byte[]> _pictures = new();

    /// <summary>
    /// On false the array is null despite its non-null type, so use it only after true.
    /// </summary>
    public bool TryGet(string id, int size, out byte[] png) => _pictures.TryGetValue((id, size), out png!);

    /// <summary>
    /// Keeps and returns the very array it was given, which later requests also receive, so nobody
    /// may change its bytes afterwards.
    /// </summary>
    public byte[] Add(string id, int size, byte[] png)
    {
        // The count and the write are separate steps, so parallel adds can pass the limit
        // slightly. At 2048 entries the next add empties the cache and leaves its own picture, and
        // the others are drawn again on demand.
        if (_pictures.Count >= MaxEntries) _pictures.Clear();
        _pictures[(id, size)] = png;
        return png;
    }
}
