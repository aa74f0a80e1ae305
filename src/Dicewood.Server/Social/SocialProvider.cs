using System.Security.Cryptography;
using System.Text;
using Dicewood.Server.Storage;
using Microsoft.AspNetCore.Identity;

namespace Dicewood.Server.Social;

/// <summary>Issues and checks the provider's access tokens. Only a hash of a token is stored.</summary>
public sealed class SocialProvider(ISocialStore store, TimeProvider clock, TimeSpan tokenLifetime)
{
    private static readonly PasswordHasher<SocialUser> Hasher = new();

    /// <summary>Signs in (creating the name on first use); null when the name exists with another password.</summary>
    public async Task<(SocialUser User, string AccessToken, DateTimeOffset ExpiresAt)?> SignInAsync(string name, string password, CancellationToken ct = default)
    {
        var now = clock.GetUtcNow();
        var (user, hash, created) = await store.GetOrCreateSocialUserAsync(name, Hasher.HashPassword(null!, password), now, ct);
        if (!created && (hash is null || Hasher.VerifyHashedPassword(user, hash, password) == PasswordVerificationResult.Failed)) return null;
        var token = Secrets.NewToken();
        var expires = now + tokenLifetime;
        await store.CreateSocialTokenAsync(Secrets.Hash(token), user.SocialId, expires, ct);
        return (user, token, expires);
    }

    /// <summary>The user a live access token belongs to; null for an unknown or expired token.</summary>
    public Task<SocialUser?> VerifyAsync(string? accessToken, CancellationToken ct = default) =>
        string.IsNullOrEmpty(accessToken) || accessToken.Length > 200
            ? Task.FromResult<SocialUser?>(null)
            : store.FindSocialUserByTokenAsync(Secrets.Hash(accessToken), clock.GetUtcNow(), ct);
}

/// <summary>Random bearer secrets and the one-way form in which they are stored.</summary>
public static class Secrets
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
