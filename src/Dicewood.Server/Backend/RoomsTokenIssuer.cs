/*
 * Signs a short-lived JWT with the player as subject and the rooms application id as audience,
 * taking all its times from one reading of the injected clock.
 */
using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Dicewood.Server.Backend;

/// <summary>Issues the ES256 token with which the backend vouches for a player to the rooms service.</summary>
public sealed class RoomsTokenIssuer(RoomsTokenKeys keys, TimeProvider clock, TimeSpan lifetime)
{
    /// <summary>
    /// With the defaults off, the handler adds no times from the system clock.
    /// </summary>
    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };

    public (string Token, DateTimeOffset ExpiresAt) Issue(string playerId, string roomsAppId)
    {
        var now = clock.GetUtcNow();
        var expires = now + lifetime;
        // JWT times are whole seconds, so the extra claim keeps the milliseconds: issued at
        // 12:00:00.750, iat says 12:00:00.
        var token = _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = RoomsTokenKeys.Issuer,
            Audience = roomsAppId,
            Subject = new ClaimsIdentity([new Claim(JwtRegisteredClaimNames.Sub, playerId)]),
            Claims = new Dictionary<string, object> { [Rooms.JwtRoomsTokenVerifier.IssuedAtMillisecondsClaim] = now.ToUnixTimeMilliseconds() },
            IssuedAt = now.UtcDateTime,
            NotBefore = now.UtcDateTime,
            Expires = expires.UtcDateTime,
            SigningCredentials = new SigningCredentials(keys.SigningKey, RoomsTokenKeys.Algorithm),
        });
        // This expiry keeps its fraction, so it can be up to a second later than the token's exp.
        return (token, expires);
    }
}
