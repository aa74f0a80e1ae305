using System.Security.Cryptography;
using Dicewood.Server.Backend;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Dicewood.Server.Rooms;

/// <summary>The player a token vouches for and when it was issued, or why it was refused.</summary>
public readonly record struct RoomsTokenCheck(string? UserId, string? Refusal, DateTimeOffset IssuedAt = default)
{
    public static RoomsTokenCheck Refused(string reason) => new(null, reason);
}

public interface IRoomsTokenVerifier
{
    /// <summary>
    /// Callers test Refusal first and use UserId only when it is null, so an implementation must
    /// fill exactly one of the two.
    /// </summary>
    Task<RoomsTokenCheck> VerifyAsync(string token);

    /// <summary>Whether the player's session ended after the checked token was issued (asked again once the
    /// connection is known by the player, so an end during the check is not missed).</summary>
    ValueTask<bool> EndedSinceIssueAsync(RoomsTokenCheck check);
}

/// <summary>Checks the backend's rooms token (ES256 JWT) by signature, issuer, audience and expiry, with the
/// public key only, and refuses one issued before the player's session ended.</summary>
public sealed class JwtRoomsTokenVerifier(ECDsa publicKey, string audience, TimeProvider clock, ISessionEnds ends) : IRoomsTokenVerifier
{
    /// <summary>The issue time in milliseconds: a sign-in right after a sign-out is often within the same second.</summary>
    public const string IssuedAtMillisecondsClaim = "iat_ms";

    private readonly JsonWebTokenHandler _handler = new() { MapInboundClaims = false };
    private readonly TokenValidationParameters _parameters = RoomsTokenKeys.CreateValidationParameters(publicKey, audience, clock);

    public async Task<RoomsTokenCheck> VerifyAsync(string token)
    {
        if (string.IsNullOrWhiteSpace(token)) return RoomsTokenCheck.Refused("missing token");
        var result = await _handler.ValidateTokenAsync(token, _parameters);
        if (!result.IsValid)
        {
            return RoomsTokenCheck.Refused(result.Exception switch
            {
                SecurityTokenExpiredException or SecurityTokenInvalidLifetimeException => "token expired or not yet valid",
                SecurityTokenInvalidSignatureException or SecurityTokenSignatureKeyNotFoundException => "bad token signature",
                SecurityTokenInvalidAudienceException => "token is for another application",
                SecurityTokenInvalidIssuerException => "token from an unknown issuer",
                SecurityTokenNoExpirationException => "token has no expiry",
                _ => "invalid token",
            });
        }
        var jwt = result.SecurityToken as JsonWebToken;
        if (string.IsNullOrEmpty(jwt?.Subject)) return RoomsTokenCheck.Refused("token names no player");
        var issued = jwt.TryGetPayloadValue<long>(IssuedAtMillisecondsClaim, out var ms)
            ? DateTimeOffset.FromUnixTimeMilliseconds(ms)
            : new DateTimeOffset(DateTime.SpecifyKind(jwt.IssuedAt, DateTimeKind.Utc));
        var check = new RoomsTokenCheck(jwt.Subject, null, issued);
        return await EndedSinceIssueAsync(check) ? RoomsTokenCheck.Refused("the session ended after this token was issued: sign in again") : check;
    }

    public async ValueTask<bool> EndedSinceIssueAsync(RoomsTokenCheck check) =>
        check.UserId is { } player && await ends.EndedAtAsync(player) is { } ended && check.IssuedAt <= ended;

    /// <summary>The verifier for this node: the public key from the settings (text or file), else the one of
    /// the backend running in this process.</summary>
    public static IRoomsTokenVerifier FromSettings(RoomsOptions options, RoomsTokenKeys? backendKeys, TimeProvider clock, ISessionEnds ends)
    {
        var pem = options.TokenPublicKeyPem;
        if (string.IsNullOrWhiteSpace(pem) && !string.IsNullOrWhiteSpace(options.TokenPublicKeyFile))
            pem = File.ReadAllText(options.TokenPublicKeyFile);
        ECDsa? key = null;
        if (!string.IsNullOrWhiteSpace(pem))
        {
            key = ECDsa.Create();
            key.ImportFromPem(pem);
        }
        key ??= backendKeys?.PublicKey ?? throw new InvalidOperationException(
            "No rooms token key: set Rooms:TokenPublicKeyPem or Rooms:TokenPublicKeyFile, or run the backend in this process.");
        return new JwtRoomsTokenVerifier(key, options.AppId, clock, ends);
    }
}
