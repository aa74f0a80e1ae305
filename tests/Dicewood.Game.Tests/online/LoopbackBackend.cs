using Dicewood.Server;
using Dicewood.Services;
using Dicewood.Services.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Dicewood.Game.Tests.Online;

/// <summary>The real server on a loopback port with its data in a temp folder, for one test class.</summary>
public sealed class LoopbackBackend : IAsyncLifetime
{
    public const string TitleId = "D1CE";

    private readonly string _folder = Directory.CreateTempSubdirectory("dicewood-record-").FullName;
    private WebApplication _app = null!;

    public string Address { get; private set; } = "";

    public async Task InitializeAsync()
    {
        _app = ServerHost.BuildForGame(["--urls", "http://127.0.0.1:0"], builder => builder.Configuration.AddInMemoryCollection(
            new Dictionary<string, string?>
            {
                ["Server:DataFolder"] = _folder,
                ["Backend:TitleId"] = TitleId,
                ["Logging:LogLevel:Default"] = "Warning",
                // Every player of the tests is a new guest from this one address.
                ["Backend:RateLimit:NewGuestsPerAddress"] = "100000",
                ["Backend:RateLimit:LoginPermitLimit"] = "100000",
                // Tests play whole matches in a second of real time: far more messages a second than a player sends.
                ["Rooms:MessagesPerSecond"] = "100000",
                ["Rooms:MessageBurst"] = "100000",
            }));
        await _app.StartAsync();
        Address = ServerHost.ListeningAddress(_app.Services)!;
    }

    public async Task DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Sets a player's balance in storage, as a test's starting point (the game itself never can).</summary>
    public async Task SetCoinsAsync(string playerId, int coins)
    {
        await _app.Services.GetRequiredService<Dicewood.Server.Storage.IBackendStore>().UpdateUserDataAsync(playerId,
            new Dictionary<string, string> { ["Coins"] = coins.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            UserDataPermission.Public, DateTimeOffset.UnixEpoch, 100);
        _app.Services.GetRequiredService<Dicewood.Server.Backend.UserDataCache>().Invalidate(playerId);
    }

    public (HttpBackendClient Client, CallbackQueue Queue) NewClient()
    {
        var queue = new CallbackQueue();
        return (new HttpBackendClient(new HttpClient { BaseAddress = new Uri(Address + "/") }, queue, TitleId), queue);
    }
}
