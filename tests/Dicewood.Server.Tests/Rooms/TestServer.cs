/*
 * Runs the server inside the test process and issues tokens for it. StartAsync gives the server
 * only the public half of the key, while Token signs with the private half and reads the same
 * clock the server is given, so moving a test clock also ages the tokens. The instance is built
 * last, because its address is known only once the server listens.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Builder;
using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Dicewood.Server.Tests.Rooms;

/// <summary>The real server on a loopback port with its own token key, clock and temporary data folder;
/// signs tokens the way the backend does, on that clock.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _dataFolder;

    private TestServer(WebApplication app, ECDsa key, string address, string dataFolder, TimeProvider clock)
    {
        _app = app;
        Key = key;
        Address = address;
        _dataFolder = dataFolder;
        Clock = clock;
    }

    public ECDsa Key { get; }
    public string Address { get; }
    public IServiceProvider Services => _app.Services;

    /// <summary>The server's clock: the system's, or the one the test moves.</summary>
    public TimeProvider Clock { get; }

    public static async Task<TestServer> StartAsync(ECDsa? key = null, IDictionary<string, string?>? settings = null, TimeProvider? clock = null)
    {
        clock ??= TimeProvider.System;
        key ??= ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var dataFolder = Directory.CreateTempSubdirectory("dicewood-server-").FullName;
        // Port 0 makes the system pick a free port, so the real address is read back after the
        // start.
        var args = new List<string>
        {
            "--urls", "http://127.0.0.1:0", "--Rooms:TokenPublicKeyPem=" + key.ExportSubjectPublicKeyInfoPem(), "--Server:DataFolder=" + dataFolder,
        };
        // A null value leaves nothing after the equals sign.
        foreach (var (name, value) in settings ?? new Dictionary<string, string?>()) args.Add($"--{name}={value}");
        var app = ServerHost.Build(args.ToArray(), builder => builder.Services.AddSingleton(clock));
        await app.StartAsync();
        var address = ServerHost.ListeningAddress(app.Services)!;
        return new TestServer(app, key, address, dataFolder, clock);
    }

    /// <summary>
    /// Passing another signer gives a token whose signature does not match the public key in the
    /// server's settings.
    /// </summary>
    public string Token(string userId, TimeSpan? lifetime = null, string audience = "dicewood-rooms", ECDsa? signer = null) =>
        SignToken(signer ?? Key, userId, lifetime ?? TimeSpan.FromHours(1), audience, Clock.GetUtcNow().UtcDateTime);

    /// <summary>
    /// A negative lifetime makes an expired token whose dates still run in order: with minus 5
    /// minutes it starts at now minus 10 and ends at now minus 5. Otherwise it starts a minute
    /// before now.
    /// </summary>
    public static string SignToken(ECDsa key, string userId, TimeSpan lifetime, string audience, DateTime now)
    {
        return new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = "dicewood-backend",
            Audience = audience,
            Subject = new ClaimsIdentity([new Claim("sub", userId)]),
            NotBefore = now.Add(lifetime < TimeSpan.Zero ? lifetime * 2 : TimeSpan.FromMinutes(-1)),
            IssuedAt = now.Add(lifetime < TimeSpan.Zero ? lifetime * 2 : TimeSpan.FromMinutes(-1)),
            Expires = now.Add(lifetime),
            SigningCredentials = new SigningCredentials(new ECDsaSecurityKey(key), SecurityAlgorithms.EcdsaSha256),
        });
    }

    public async Task StopAsync() => await _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        // An app that is already disposed throws here; swallowing that lets the folder still be
        // removed.
        try
        {
            await _app.StopAsync();
        }
        catch (ObjectDisposedException)
        {
        }
        await _app.DisposeAsync();
        // Deleted last, once the server has let go of its files.
        Directory.Delete(_dataFolder, recursive: true);
    }
}
