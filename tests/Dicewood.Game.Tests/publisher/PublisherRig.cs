using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Dicewood.Engine;
using Dicewood.Game.Publisher;
using Dicewood.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Dicewood.Game.Tests.Publisher;

/// <summary>The real server on a loopback port with its data folder in a temp folder the test owns.</summary>
public sealed class PublisherServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private PublisherServer(WebApplication app, string folder, string address)
    {
        _app = app;
        DataFolder = folder;
        Address = address;
    }

    public string DataFolder { get; }
    public string Address { get; }
    public IServiceProvider Services => _app.Services;
    public string PublisherFolder => Path.Combine(DataFolder, "publisher");

    public static async Task<PublisherServer> StartAsync(string folder, TimeProvider? clock = null, string url = "http://127.0.0.1:0")
    {
        var app = ServerHost.BuildForGame(["--urls", url], builder =>
        {
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Server:DataFolder"] = folder,
                ["Backend:TitleId"] = "D1CE",
                ["Logging:LogLevel:Default"] = "Warning",
                // Every player of the tests is a new guest from this one address.
                ["Backend:RateLimit:NewGuestsPerAddress"] = "100000",
            });
            if (clock != null) builder.Services.AddSingleton(clock);
        });
        await app.StartAsync();
        return new PublisherServer(app, folder, ServerHost.ListeningAddress(app.Services)!);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>A loopback server that answers the probe but fails every document with a status and a body.</summary>
public sealed class FailingDocumentServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private FailingDocumentServer(WebApplication app) => _app = app;

    public string Address => ServerHost.ListeningAddress(_app.Services)!;

    public static async Task<FailingDocumentServer> StartAsync(int status, string body)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/healthz", () => "ok");
        app.MapFallback((HttpContext http) => Results.Text(body, "application/json", statusCode: status));
        await app.StartAsync();
        return new FailingDocumentServer(app);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>Loopback addresses that refuse or never answer.</summary>
public static class DeadServers
{
    // Bound and never listening: a connection is refused, and no server started meanwhile (by a test running
    // beside this one) can take the port, as one could if it were only probed and let go.
    private static readonly ConcurrentDictionary<string, Socket> Held = new();

    /// <summary>A port nothing listens on, held for the test run (or until <see cref="Release"/>).</summary>
    public static string Refusing()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var address = $"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}";
        Held[address] = socket;
        return address;
    }

    /// <summary>Lets go of a refusing address, so a server can start on it.</summary>
    public static void Release(string address)
    {
        if (Held.TryRemove(address, out var socket)) socket.Dispose();
    }

    /// <summary>A listener that takes connections and never answers; dispose it to stop.</summary>
    public static TcpListener Silent(out string address)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(16);
        address = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        return listener;
    }
}

/// <summary>One device with the publisher layer, its folders in a temp folder, a stand-in "BaseScene".</summary>
public sealed class PublisherDevice : IDisposable
{
    public PublisherDevice(string root, string server, string version = "1.0.0", Action<Device>? before = null)
    {
        Root = root;
        Device = new Device(new DeviceOptions
        {
            Seed = 7,
            App = AppInfo.InFolder(root) with { Version = version },
            PreferencesFolder = Path.Combine(root, "config"),
        });
        Device.Register(PublisherSettings.ForServer(server));
        Device.Scenes.Register(PluginManager.BaseSceneName, 1, _ => { });
        Device.Scenes.Register("LoginSplash", 2, _ => { });
        using (Device.Enter()) before?.Invoke(Device);
    }

    public string Root { get; }
    public Device Device { get; }
    public RecordingNativeLibrary Native { get; } = new();
    public PluginManager Plugin { get; private set; } = null!;

    public PluginManager Start()
    {
        using (Device.Enter()) Plugin = PublisherStartup.Begin(Device, Native);
        return Plugin;
    }

    /// <summary>Runs until the start-up has loaded a scene or stopped at the update dialog.</summary>
    public async Task StartAndSettleAsync()
    {
        Start();
        Assert.True(await Device.RunUntilAsync(() => Plugin.StartupStep is "done" or "update dialog" && Device.Scenes.PendingLoad == null,
            TimeSpan.FromSeconds(30)), "start-up stuck at " + Plugin.StartupStep);
    }

    public T In<T>(Func<T> f)
    {
        using (Device.Enter()) return f();
    }

    public void Dispose() => Device.Dispose();
}
