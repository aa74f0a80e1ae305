/*
 * Turns a rooms token into a verified player id or a refusal text. FromSettings picks the public
 * key once and builds the verifier, whose VerifyAsync the rooms and chat handshakes then call for
 * each hello. A refusal is returned rather than thrown, and the handshake passes its text to the
 * client as the reason for the disconnect.
 */
using System.Security.Cryptography;
using Dicewood.Server.Backend;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Dicewood.Server.Rooms;

/// <summary>The player a token vouches for, or why it was refused.</summary>
public readonly record struct RoomsTokenCheck(string? UserId, string? Refusal)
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
}

/// <summary>Checks the backend's rooms token (ES256 JWT) by signature, issuer, audience and expiry,
/// with the public key only.</summary>
public sealed class JwtRoomsTokenVerifier(ECDsa publicKey, string audience, TimeProvider clock) : IRoomsTokenVerifier
{
    private readonly JsonWebTokenHandler _handler = new() { MapInboundClaims = false };
    private readonly TokenValidationParameters _parameters = RoomsTokenKeys.CreateValidationParameters(publicKey, audience, clock);

    public async Task<RoomsTokenCheck> VerifyAsync(string token)
    {
        if (string.IsNullOrWhiteSpace(token)) return RoomsTokenCheck.Refused("missing token");
        // The handler reports a bad token through IsValid and Exception instead of throwing, hence
        // the switch on the exception type below.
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
        // A correctly signed token may still lack a subject. It is refused, because the subject
        // becomes the user id that the per-player limits count by.
        var subject = (result.SecurityToken as JsonWebToken)?.Subject;
        return string.IsNullOrEmpty(subject) ? RoomsTokenCheck.Refused("token names no player") : new RoomsTokenCheck(subject, null);
    }

    /// <summary>The verifier for this node: the public key from the settings (text or file), else the one of
    /// the backend running in this process.</summary>
    public static IRoomsTokenVerifier FromSettings(RoomsOptions options, RoomsTokenKeys? backendKeys, TimeProvider clock)
    {
        // The text setting wins, and the file is read only when the text is blank. Text that holds
        // no usable key makes ImportFromPem throw; there is no falling back to the backend's key.
        var pem = options.TokenPublicKeyPem;
        if (string.IsNullOrWhiteSpace(pem) && !string.IsNullOrWhiteSpace(options.TokenPublicKeyFile))
            pem = File.ReadAllText(options.TokenPublicKeyFile);
        ECDsa? key = null;
        if (!string.IsNullOrWhiteSpace(pem))
        {
            key = ECDsa.Create();
            key.ImportFromPem(pem);
        }
        // Reached with a null key only when both settings gave nothing; without backend keys
        // either, no verifier can be built.
        key ??= backendKeys?.PublicKey ?? throw new InvalidOperationException(
            "No rooms token key: set Rooms:TokenPublicKeyPem or Rooms:TokenPublicKeyFile, or run the backend in this process.");
        return new JwtRoomsTokenVerifier(key, options.AppId, clock);
    }
}
