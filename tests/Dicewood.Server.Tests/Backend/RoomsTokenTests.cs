/*
 * Checks the signed tokens that let a player into the rooms service: how they are issued, how they
 * are verified, and where the signing key comes from. The token tests issue with one key set and
 * verify with parameters built for an app name, mostly from a key without its private half. Expiry
 * is reached by moving a manual clock that issuer and verifier share. The key tests load keys from
 * configuration or from the data folder and compare public keys to tell whether two key sets are
 * the same.
 */
using System.Security.Cryptography;
using Dicewood.Server.Backend;
using Dicewood.Server.Storage;
using Microsoft.Extensions.Configuration;

namespace Dicewood.Server.Tests.Backend;

public sealed class RoomsTokenTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so each one starts with an
    /// empty folder and can't find a key file left by another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("dicewood-keys-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static RoomsTokenKeys NewKeys()
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return new RoomsTokenKeys(key);
    }

    /// <summary>
    /// Exporting with false leaves the private part out, so a verification that passes with this
    /// key can't have relied on it.
    /// </summary>
    private static ECDsa PublicOnly(RoomsTokenKeys keys) => ECDsa.Create(keys.PublicKey.ExportParameters(false));

    [Fact]
    public async Task A_verifier_with_only_the_public_key_accepts_a_fresh_token_for_its_app()
    {
        using var keys = NewKeys();
        var (token, _) = new RoomsTokenIssuer(keys, TimeProvider.System, TimeSpan.FromMinutes(10)).Issue("A1B2C3", "dicewood-rooms");
        var parameters = RoomsTokenKeys.CreateValidationParameters(PublicOnly(keys), "dicewood-rooms");
        Assert.Equal("A1B2C3", await RoomsTokenKeys.VerifyAsync(token, parameters));
    }

    [Fact]
    public async Task Keys_loaded_again_in_the_same_process_sign_after_the_first_ones_are_disposed()
    {
        // As when a server is stopped and started again in one process with the same key file.
        var pem = ECDsa.Create(ECCurve.NamedCurves.nistP256).ExportPkcs8PrivateKeyPem();
        // Each call imports the same PEM into a new object: the two key sets are equal in value
        // but share no ECDsa instance.
        ECDsa Load()
        {
            var key = ECDsa.Create();
            key.ImportFromPem(pem);
            return key;
        }
        using (var first = new RoomsTokenKeys(Load()))
        {
            var (early, _) = new RoomsTokenIssuer(first, TimeProvider.System, TimeSpan.FromMinutes(10)).Issue("P1", "dicewood-rooms");
            Assert.Equal("P1", await RoomsTokenKeys.VerifyAsync(early, RoomsTokenKeys.CreateValidationParameters(first.PublicKey, "dicewood-rooms")));
        }
        // Created only after the first key set is disposed, so anything in the process still tied
        // to the first one would show up as a failure to sign or verify here.
        using var second = new RoomsTokenKeys(Load());
        var (token, _) = new RoomsTokenIssuer(second, TimeProvider.System, TimeSpan.FromMinutes(10)).Issue("P2", "dicewood-rooms");
        Assert.Equal("P2", await RoomsTokenKeys.VerifyAsync(token, RoomsTokenKeys.CreateValidationParameters(second.PublicKey, "dicewood-rooms")));
    }

    public static TheoryData<string> RefusedTokens => ["forged", "expired", "other-app", "tampered", "garbage"];

    [Theory]
    [MemberData(nameof(RefusedTokens))]
    public async Task Forged_expired_or_foreign_tokens_are_refused(string kind)
    {
        using var keys = NewKeys();
        using var otherKeys = NewKeys();
        var clock = new ManualClock(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
        var issuer = new RoomsTokenIssuer(keys, clock, TimeSpan.FromMinutes(10));
        // The last arm serves "expired": that token is issued as a good one and goes stale only
        // through the clock below.
        var token = kind switch
        {
            "forged" => new RoomsTokenIssuer(otherKeys, clock, TimeSpan.FromMinutes(10)).Issue("P1", "dicewood-rooms").Token,
            "other-app" => issuer.Issue("P1", "another-app").Token,
            "tampered" => Tamper(issuer.Issue("P1", "dicewood-rooms").Token),
            "garbage" => "not.a.token",
            _ => issuer.Issue("P1", "dicewood-rooms").Token,
        };
        // The token is issued at 12:00 for ten minutes, and the clock now reads 12:11.
        if (kind == "expired") clock.Advance(TimeSpan.FromMinutes(11));
        var parameters = RoomsTokenKeys.CreateValidationParameters(PublicOnly(keys), "dicewood-rooms", clock);
        Assert.Null(await RoomsTokenKeys.VerifyAsync(token, parameters));

        // The same clock one minute later still accepts an honest token: the refusal is about the token.
        if (kind != "expired")
            Assert.Equal("P1", await RoomsTokenKeys.VerifyAsync(issuer.Issue("P1", "dicewood-rooms").Token, parameters));
    }

    /// <summary>
    /// This relies on the payload spelling the id as "P1" in quotes. Without a match the payload
    /// would stay as it was, and the test would fail because the token is accepted.
    /// </summary>
    private static string Tamper(string token)
    {
        // Swap the payload for one naming another player, keeping header and signature.
        var parts = token.Split('.');
        var payload = Base64UrlDecode(parts[1]).Replace("\"P1\"", "\"P2\"");
        return $"{parts[0]}.{Base64UrlEncode(payload)}.{parts[2]}";
    }

    private static string Base64UrlDecode(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        // Puts back the padding that the URL form drops: length 6 gives (4 - 2) % 4 = 2 signs,
        // while length 8 gives (4 - 0) % 4 = 0 instead of 4.
        s += new string('=', (4 - s.Length % 4) % 4);
        return System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(s));
    }

    private static string Base64UrlEncode(string s) =>
        Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(s)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    [Fact]
    public void The_generated_key_is_kept_private_in_the_data_folder_and_reused()
    {
        var config = new ConfigurationBuilder().Build();
        var folder = new ServerDataFolder(_folder);
        // The order matters: the first call finds no file and writes one, the second finds that
        // file.
        using var first = RoomsTokenKeys.FromConfiguration(config, folder);
        using var second = RoomsTokenKeys.FromConfiguration(config, folder);
        var file = folder.File(RoomsTokenKeys.KeyFileName);
        // The start-up log says where the key came from, in words.
        Assert.Equal(("generated and stored in " + file, "read from " + file), (first.Source, second.Source));
        Assert.Equal(first.PublicKey.ExportSubjectPublicKeyInfo(), second.PublicKey.ExportSubjectPublicKeyInfo());
        // Unix file modes can't be read on Windows, so the owner-only check runs elsewhere.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public void A_configured_key_wins_and_no_file_is_written()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Backend:RoomsTokenKeyPem"] = key.ExportPkcs8PrivateKeyPem(),
        }).Build();
        using var keys = RoomsTokenKeys.FromConfiguration(config, new ServerDataFolder(_folder));
        Assert.Equal("taken from the setting Backend:RoomsTokenKeyPem", keys.Source);
        Assert.Equal(key.ExportSubjectPublicKeyInfo(), keys.PublicKey.ExportSubjectPublicKeyInfo());
        // The folder was given to the loader too, so a file here would mean that a key was
        // generated despite the setting.
        Assert.False(File.Exists(Path.Combine(_folder, RoomsTokenKeys.KeyFileName)));
    }
}
