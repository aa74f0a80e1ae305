using System.Security.Cryptography;
using Dicewood.Server.Storage;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Dicewood.Server.Backend;

/// <summary>
/// The key pair behind rooms-service tokens. The backend signs with the private key; the rooms module
/// verifies with <see cref="PublicKey"/> only. The private key comes from <c>Backend:RoomsTokenKeyPem</c>
/// (PKCS#8 EC P-256 PEM) or from <c>rooms-token-key.pem</c> in the data folder, generated on first start.
/// A rooms node on another machine verifies with that node's public key instead (<c>Rooms:TokenPublicKeyPem</c>,
/// read by the rooms module).
/// </summary>
public sealed class RoomsTokenKeys : IDisposable
{
    public const string Issuer = "dicewood-backend";
    public const string Algorithm = SecurityAlgorithms.EcdsaSha256;
    public const string KeyFileName = "rooms-token-key.pem";
    public const string DefaultRoomsAppId = "dicewood-rooms";

    private readonly ECDsa _signingKey;

    public ECDsa PublicKey { get; }

    /// <summary>
    /// Where the private key came from, in words for the start-up log ("taken from the setting ...", "read
    /// from FILE", "generated and stored in FILE"); never the key.
    /// </summary>
    public string Source { get; }

    internal ECDsaSecurityKey SigningKey { get; }

    public RoomsTokenKeys(ECDsa signingKey, ECDsa? publicKey = null, string source = "handed to the server when it was put together")
    {
        if (signingKey.KeySize != 256) throw new ArgumentException("The rooms token key must be an EC P-256 key.", nameof(signingKey));
        _signingKey = signingKey;
        PublicKey = publicKey ?? ECDsa.Create(signingKey.ExportParameters(includePrivateParameters: false));
        SigningKey = OwnProviders(new ECDsaSecurityKey(_signingKey));
        Source = source;
    }

    public static RoomsTokenKeys FromConfiguration(IConfiguration configuration, ServerDataFolder dataFolder)
    {
        var (signing, source) = LoadOrCreateSigningKey(configuration["Backend:RoomsTokenKeyPem"], dataFolder.File(KeyFileName));
        return new RoomsTokenKeys(signing, source: source);
    }

    private static (ECDsa Key, string Source) LoadOrCreateSigningKey(string? pem, string file)
    {
        var key = ECDsa.Create();
        if (!string.IsNullOrWhiteSpace(pem))
        {
            Import(key, pem, "the setting Backend:RoomsTokenKeyPem");
            return (key, "taken from the setting Backend:RoomsTokenKeyPem");
        }
        if (File.Exists(file))
        {
            Import(key, File.ReadAllText(file), "the key file " + file);
            return (key, "read from " + file);
        }
        key.GenerateKey(ECCurve.NamedCurves.nistP256);
        // Written whole to a private temporary file, then moved into place: a crash never leaves a half key,
        // and a reader never sees one.
        var temporary = $"{file}.{Guid.NewGuid():N}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(System.Text.Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem()));
            stream.Flush(flushToDisk: true);
        }
        try
        {
            File.Move(temporary, file, overwrite: false);
        }
        catch (IOException) when (File.Exists(file))
        {
            // Another process generated it first: use theirs so both sign with one key.
            File.Delete(temporary);
            key.ImportFromPem(File.ReadAllText(file));
            return (key, "read from " + file + ", which another server process generated at the same time");
        }
        return (key, "generated and stored in " + file);
    }

    /// <summary>Reads a PEM key; a wrong one stops the start with a message that says where it came from.</summary>
    private static void Import(ECDsa key, string pem, string where)
    {
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new InvalidOperationException($"The rooms token key in {where} is not a PKCS#8 EC P-256 PEM key: {e.Message}", e);
        }
    }

    /// <summary>The checks every verifier applies: ES256 with the public key, this issuer, the given
    /// rooms app id as audience, a subject, and an unexpired lifetime by <paramref name="clock"/>.</summary>
    public TokenValidationParameters ValidationParameters(string roomsAppId, TimeProvider? clock = null) =>
        CreateValidationParameters(PublicKey, roomsAppId, clock);

    public static TokenValidationParameters CreateValidationParameters(ECDsa publicKey, string roomsAppId, TimeProvider? clock = null)
    {
        var time = clock ?? TimeProvider.System;
        return new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = roomsAppId,
            IssuerSigningKey = OwnProviders(new ECDsaSecurityKey(publicKey)),
            ValidAlgorithms = [Algorithm],
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ValidateLifetime = true,
            LifetimeValidator = (notBefore, expires, _, _) =>
            {
                var now = time.GetUtcNow().UtcDateTime;
                var skew = TimeSpan.FromSeconds(30);
                return expires is { } e && now < e + skew && (notBefore is not { } nb || now >= nb - skew);
            },
        };
    }

    /// <summary>The player id a valid token vouches for, or null for a forged, expired or foreign token.</summary>
    public static async Task<string?> VerifyAsync(string token, TokenValidationParameters parameters)
    {
        if (string.IsNullOrEmpty(token)) return null;
        var result = await new JsonWebTokenHandler().ValidateTokenAsync(token, parameters);
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt || string.IsNullOrEmpty(jwt.Subject)) return null;
        return jwt.Subject;
    }

    /// <summary>
    /// The shared provider cache keys signing providers by the key's thumbprint, so a server started again
    /// in the same process with the same key file would be handed a provider over the first server's
    /// disposed key. Each key gets a factory, and with it a cache, of its own.
    /// </summary>
    private static ECDsaSecurityKey OwnProviders(ECDsaSecurityKey key)
    {
        key.CryptoProviderFactory = new CryptoProviderFactory();
        return key;
    }

    public void Dispose()
    {
        _signingKey.Dispose();
        PublicKey.Dispose();
    }
}
