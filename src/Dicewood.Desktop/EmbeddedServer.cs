using Dicewood.Engine;
using Dicewood.Game.Online;
using Dicewood.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Dicewood.Desktop;

/// <summary>
/// The game server run inside the desktop program when no server address is set: the same host as the
/// standalone server, on a free loopback port (asked for as port 0 and read back), with its database and
/// signing key in the user's data folder ($XDG_DATA_HOME/dicewood/server unless Server:DataFolder says
/// otherwise). Settings of the program's configuration (Backend, Rooms, Storage...) reach it too. Its log
/// goes to the game's log file (see <see cref="ServerLog"/>), not to the terminal.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EmbeddedServer(WebApplication app, string address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>The root address it listens on, for example http://127.0.0.1:40123.</summary>
    public string Address { get; }

    /// <param name="dataFolder">The database and keys, unless the settings name a Server:DataFolder.</param>
    public static async Task<EmbeddedServer> StartAsync(IConfiguration settings, DeploymentSettings deployment, PlatformLog log, string dataFolder)
    {
        var app = ServerHost.BuildForGame(["--urls", "http://127.0.0.1:0"], builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(new ServerLog(log));
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Logging:LogLevel:Default"] = "Information",
                ["Logging:LogLevel:Microsoft"] = "Warning",
                ["Server:DataFolder"] = dataFolder,
                // The built-in server pays the rename cheat for the phrase this deployment gives the game (none: off).
                ["Economy:RenameCheatPhrase"] = deployment.AddCoinsHackString,
            });
            builder.Configuration.AddConfiguration(settings);
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                // Loopback only, on whatever port is free; the game's own ids, so its clients are accepted.
                ["urls"] = "http://127.0.0.1:0",
                ["Backend:TitleId"] = deployment.KeystoneTitleID,
                ["Rooms:AppId"] = deployment.TidewireAppID.Trim(),
            });
        });
        await app.StartAsync();
        var address = ServerHost.ListeningAddress(app.Services) ?? throw new InvalidOperationException("the built-in server reports no address");
        return new EmbeddedServer(app, address.TrimEnd('/'));
    }

    /// <summary>Stops cleanly: connected players are told the server is shutting down, pending writes finish.</summary>
    public async ValueTask DisposeAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await _app.StopAsync(timeout.Token);
        }
        finally
        {
            await _app.DisposeAsync();
        }
    }
}
