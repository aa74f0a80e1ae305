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
    public const int MaxNameLength = 50;

    public static IServiceCollection AddSocial(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddServerStorage(configuration);
        var lifetime = configuration.GetValue("Social:TokenLifetime", TimeSpan.FromDays(60));
        services.AddSingleton<PictureCache>();
        services.AddSingleton(sp => new SocialProvider(sp.GetRequiredService<ISocialStore>(), sp.GetRequiredService<TimeProvider>(), lifetime));
        return services;
    }

    public static RouteGroupBuilder MapSocialApi(this RouteGroupBuilder group)
    {
        group.WithTags("Social");
        group.MapPost("/signin", SignIn).RequireRateLimiting(BackendModule.LoginPolicy);
        group.MapGet("/me", Me);
        group.MapGet("/me/friends", Friends);
        group.MapPost("/me/friends", AddFriend);
        group.MapGet("/users/{id}/picture", Picture);
        return group;
    }

    private static async Task<Results<Ok<SocialSignInResponse>, ProblemHttpResult>> SignIn(SocialSignInRequest request, HttpContext http,
        SocialProvider provider, LoginFailures failures, CancellationToken ct)
    {
        var name = request.Name?.Trim();
        if (!BackendProblem.IsCleanText(name, MaxNameLength)) return BackendProblem.InvalidInput($"A name of 1 to {MaxNameLength} characters is required.");
        if (!AccountInputRules.IsValidPassword(request.Password))
            return BackendProblem.InvalidInput($"The password must be {AccountInputRules.MinPasswordLength} to {AccountInputRules.MaxPasswordLength} characters.");
        if (await failures.RefusalAsync(http, "social:" + name) is { } locked) return locked;
        if (await provider.SignInAsync(name!, request.Password, ct) is not { } signedIn)
        {
            await failures.FailedAsync("social:" + name);
            return BackendProblem.Of(BackendErrorCodes.InvalidCredentials, "Wrong name or password.");
        }
        await failures.SucceededAsync("social:" + name);
        var (user, token, expires) = signedIn;
        return TypedResults.Ok(new SocialSignInResponse(user.SocialId, user.Name, token, expires));
    }

    private static async Task<SocialUser?> CallerAsync(HttpContext http, SocialProvider provider, CancellationToken ct) =>
        await provider.VerifyAsync(BackendModule.BearerToken(http), ct);

    private static ProblemHttpResult BadToken() =>
        BackendProblem.Of(BackendErrorCodes.InvalidSocialToken, "The access token is missing, unknown or expired.");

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
        if (!BackendProblem.IsCleanText(request.FriendId, 64)) return BackendProblem.InvalidInput("A friend id is required.");
        return await store.AddSocialFriendsAsync(me.SocialId, request.FriendId, ct)
            ? TypedResults.Ok()
            : BackendProblem.Of(BackendErrorCodes.PlayerNotFound, "No such social user.", request.FriendId == me.SocialId ? "That is you." : "");
    }

    private static async Task<Results<FileContentHttpResult, ProblemHttpResult>> Picture(string id, int? size, HttpContext http,
        ISocialStore store, PictureCache pictures, CancellationToken ct)
    {
        var side = size ?? 200;
        if (side is < 16 or > 512) return BackendProblem.InvalidInput("The size must be 16 to 512 pixels.");
        if (!BackendProblem.IsCleanText(id, 64)) return BackendProblem.Of(BackendErrorCodes.PlayerNotFound, "No such social user.");
        if (!pictures.TryGet(id, side, out var png))
        {
            if (await store.GetSocialUserAsync(id, ct) is null) return BackendProblem.Of(BackendErrorCodes.PlayerNotFound, "No such social user.");
            png = pictures.Add(id, side, ProfilePicture.Render(id, side));
        }
        http.Response.Headers.CacheControl = "public, max-age=86400";
        return TypedResults.File(png, "image/png");
    }
}

/// <summary>Drawn profile pictures. A picture never changes for its id and size, and drawing a large one
/// costs milliseconds of CPU on a call that needs no sign-in, so each is drawn once and kept (about 6 KB
/// each; the lot is dropped when full).</summary>
public sealed class PictureCache
{
    private const int MaxEntries = 2048;
    private readonly ConcurrentDictionary<(string Id, int Size), byte[]> _pictures = new();

    public bool TryGet(string id, int size, out byte[] png) => _pictures.TryGetValue((id, size), out png!);

    public byte[] Add(string id, int size, byte[] png)
    {
        if (_pictures.Count >= MaxEntries) _pictures.Clear();
        _pictures[(id, size)] = png;
        return png;
    }
}
