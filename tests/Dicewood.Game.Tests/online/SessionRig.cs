using System.Net;
using System.Net.Sockets;
using Dicewood.Engine;
using Dicewood.Engine.Ui;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Online;
using Dicewood.Game.Publisher;
using Dicewood.Game.Scenes;
using Dicewood.Game.Social;
using Dicewood.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;

namespace Dicewood.Game.Tests.Online;

/// <summary>
/// The real server on a loopback port (stoppable and startable again on the same port and data) and
/// game devices that run the whole start-up flow against it, each with its own temporary folders.
/// </summary>
public sealed class SessionRig : IAsyncDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("dicewood-session-").FullName;
    private readonly List<Device> _devices = [];
    private WebApplication? _app;
    private int _port;
    // While the server is stopped its port stays bound (never listening): connections are refused, as
    // they would be, and no other server started meanwhile can take the port the devices still call.
    private Socket? _heldPort;

    public string Address => $"http://127.0.0.1:{_port}";

    public string ServerFolder => Path.Combine(_root, "server");

    /// <summary>The test's own folder: the server's data and every installation's files.</summary>
    public string Folder => _root;

    public IServiceProvider ServerServices => _app!.Services;

    /// <summary>The files under the test's folder whose bytes hold <paramref name="text"/>.</summary>
    public IEnumerable<string> FilesHolding(string text) =>
        Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories)
            .Where(f => System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(f)).Contains(text, StringComparison.Ordinal));

    /// <summary>The session ticket an installation keeps for its next start, or null.</summary>
    public string? KeptTicket(string install)
    {
        var file = Path.Combine(_root, "install-" + install, "config", ProtectedCredentials.FileName);
        if (!File.Exists(file)) return null;
        var values = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(file))!;
        return values.GetValueOrDefault(ProtectedCredentials.SessionTicketKey);
    }

    private readonly Dictionary<string, string?> _settings = new();

    /// <param name="settings">Extra server settings (for a server that refuses something).</param>
    public static async Task<SessionRig> StartAsync(IDictionary<string, string?>? settings = null)
    {
        var rig = new SessionRig();
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>()) rig._settings[key] = value;
        await rig.StartServerAsync();
        return rig;
    }

    /// <summary>Starts the server: on a free port the first time, on the same port and data afterwards.</summary>
    public async Task StartServerAsync()
    {
        _heldPort?.Dispose();
        _heldPort = null;
        _app = ServerHost.BuildForGame(["--urls", $"http://127.0.0.1:{_port}"], builder => builder.Configuration.AddInMemoryCollection(
            new Dictionary<string, string?>
            {
                ["Server:DataFolder"] = ServerFolder,
                ["Logging:LogLevel:Default"] = "Warning",
                // Every player of the tests is a new guest from this one address.
                ["Backend:RateLimit:NewGuestsPerAddress"] = "100000",
            }).AddInMemoryCollection(_settings));
        await _app.StartAsync();
        _port = new Uri(ServerHost.ListeningAddress(_app.Services)!).Port;
    }

    /// <summary>Stops the server the way an operator does: every client is told it is shutting down.</summary>
    public async Task StopServerAsync()
    {
        if (_app is null) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
        _app = null;
        _heldPort = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Connections of the stopped server may linger in TIME_WAIT on the port.
        _heldPort.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _heldPort.Bind(new IPEndPoint(IPAddress.Loopback, _port));
    }

    /// <summary>A device with the full flow registered, at the start scene. Devices made with the same
    /// <paramref name="install"/> share their preferences, like two starts of one installation.</summary>
    public Device NewDevice(string install = "a", ulong seed = 7, string? serverAddress = null, ScriptedRun? script = null)
    {
        var folder = Path.Combine(_root, "install-" + install);
        var device = new Device(new DeviceOptions
        {
            Seed = seed,
            App = AppInfo.InFolder(folder),
            PreferencesFolder = Path.Combine(folder, "config"),
        });
        _devices.Add(device);
        using (device.Enter())
        {
            device.Register(new OnlineServices(device, serverAddress ?? Address, embedded: false));
            OnlineScenes.Register(device, script);
        }
        device.Scenes.Load(StartScenes.StartSceneName);
        return device;
    }

    /// <summary>Runs the device until the condition holds, waiting for the server's answers in real time.</summary>
    public static async Task Until(Device device, Func<bool> condition, double maxGameSeconds = 120)
    {
        var reached = await device.RunUntilAsync(condition, TimeSpan.FromSeconds(30), maxGameSeconds);
        Assert.True(reached, Describe(device));
    }

    private static string Describe(Device device)
    {
        var manager = device.Find<KeystoneManager>();
        return $"condition not reached at game time {device.Time:0.##} s in scene {SceneOf(device)}; outside work {device.ExternalPending} ({device.Web.InFlight} web requests); "
            + $"session signing in {manager?.IsSigningIn}, signed in {manager?.IsSignedIn}, master {manager?.isInMaster}, lobby {manager?.isInLobby}, "
            + $"rooms {manager?.rooms?.State}, chat {manager?.chatClient?.State}; log:\n" + string.Join("\n", device.Log.Lines.TakeLast(30));
    }

    /// <summary>Runs both devices in turn until the condition holds (a chat message may take a while on a busy machine).</summary>
    public static async Task Both(Device a, Device b, Func<bool> condition)
    {
        var real = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && real.Elapsed < TimeSpan.FromSeconds(30))
        {
            await a.RunUntilAsync(condition, TimeSpan.FromMilliseconds(50), 0.2);
            await b.RunUntilAsync(condition, TimeSpan.FromMilliseconds(50), 0.2);
        }
        Assert.True(condition());
    }

    /// <summary>Steps frames of engine time until the condition holds (for in-process work that frames drive).</summary>
    public static void Frames(Device device, Func<bool> condition, double maxGameSeconds = 60)
    {
        var end = device.Time + maxGameSeconds;
        while (!condition() && device.Time < end) device.StepTo(device.Time + 0.05);
        Assert.True(condition(), Describe(device));
    }

    public static string? SceneOf(Device device) => device.Scenes.Active?.Name;

    public static LoginSplashScene Login(Device device) => device.Get<LoginSplashScene>();

    public static void Click(Device device, Node node)
    {
        using (device.Enter()) Assert.True(device.Input.Click(node), "could not press " + node.Name);
    }

    /// <summary>Runs until the sign-in screen offers its choices, and returns it.</summary>
    public static async Task<LoginSplashScene> SignInFront(Device device)
    {
        await Until(device, () => device.TryGet<LoginSplashScene>(out var s) && s.start.choice.Active);
        return Login(device);
    }

    /// <summary>The sign-in screen once it offers its choices, with both agreements ticked.</summary>
    public static async Task<LoginSplashScene> AgreedSignInFront(Device device)
    {
        var login = await SignInFront(device);
        login.calls.privacyPolicyCheckbox.IsOn = login.calls.userAgreementCheckbox.IsOn = true;
        return login;
    }

    /// <summary>Fills the open social sign-in dialog and presses its SIGN IN.</summary>
    public static SocialSignInDialog SocialSignIn(Device device, string name, string password)
    {
        var dialog = FacebookHandler_Quillon.For(device).Dialog!;
        dialog.NameField.Text = name;
        dialog.PasswordField.Text = password;
        Click(device, dialog.SignInButton);
        return dialog;
    }

    /// <summary>Ticks both agreements and presses PLAY AS GUEST, then runs until the menu is open.</summary>
    public static async Task SignInAsGuest(Device device)
    {
        var login = await AgreedSignInFront(device);
        Click(device, login.guestButton);
        await Until(device, () => SceneOf(device) == MenuScene.Name);
    }

    /// <summary>Ticks both agreements and registers a new e-mail account on the form, then runs until the menu is open.</summary>
    public static async Task RegisterByEmail(Device device, string email, string password, string nickname)
    {
        var login = await AgreedSignInFront(device);
        Click(device, login.emailButton);
        Click(device, login.loginCard.Find("ToRegister")!);
        (login.forms.regiterEmail.Text, login.forms.registerPassword.Text, login.forms.registerNickname.Text) = (email, password, nickname);
        Click(device, login.registerButton);
        await Until(device, () => SceneOf(device) == MenuScene.Name);
    }

    public static KeystoneManager Manager(Device device) => device.Get<KeystoneManager>();

    public static GameManager GameOf(Device device) => device.Get<GameManager>();

    public async ValueTask DisposeAsync()
    {
        foreach (var device in _devices)
        {
            device.Find<OnlineServices>()?.Dispose();
            device.Dispose();
        }
        await StopServerAsync();
        _heldPort?.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
