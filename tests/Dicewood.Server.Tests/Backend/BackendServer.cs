/*
 * Runs the real server inside the test process and gives tests clients to call it with. StartAsync
 * builds the host with test settings and a manual clock, starts it, and only then reads the
 * address the clients need. NewPlayer pairs a backend client with its own callback queue, and
 * Player.Call turns one callback-style call into an awaitable Outcome. Whoever starts a server
 * must dispose it before deleting its data folder.
 */
using Dicewood.Services;
using Dicewood.Services.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Dicewood.Server.Tests.Backend;

/// <summary>The real server on a loopback port, with its data in a folder the test owns and a clock the test moves.</summary>
public sealed class BackendServer : IAsyncDisposable
{
    public const string TitleId = "D1CE";

    private readonly WebApplication _app;

    public string Address { get; }
    public ManualClock Clock { get; }
    public IServiceProvider Services => _app.Services;

    /// <summary>
    /// Private because a usable instance needs an application that is already listening; StartAsync
    /// is the way to get one.
    /// </summary>
    private BackendServer(WebApplication app, string address, ManualClock clock)
    {
        _app = app;
        Address = address;
        Clock = clock;
    }

    public static async Task<BackendServer> StartAsync(string dataFolder, ManualClock? clock = null, IDictionary<string, string?>? settings = null,
        Action<WebApplicationBuilder>? configure = null)
    {
        // Without a clock from the caller, time starts at noon UTC on this fixed day and stands
        // still until the test advances it.
        clock ??= new ManualClock(new DateTimeOffset(2030, 6, 1, 12, 0, 0, TimeSpan.Zero));
        // Port 0 lets the operating system pick a free port, so servers of tests running side by
        // side do not collide.
        var app = ServerHost.Build(["--urls", "http://127.0.0.1:0"], builder =>
        {
            var all = new Dictionary<string, string?>
            {
                ["Server:DataFolder"] = dataFolder,
                ["Backend:TitleId"] = TitleId,
                // The tests sign in many players from one address.
                ["Backend:RateLimit:LoginPermitLimit"] = "100000",
                ["Backend:RateLimit:AccountPermitLimit"] = "100000",
                ["Backend:RateLimit:NewGuestsPerAddress"] = "100000",
                ["Logging:LogLevel:Default"] = "Warning",
            };
            // Caller settings are copied last and win over the defaults: a LoginPermitLimit of "2"
            // replaces the "100000" above.
            foreach (var (key, value) in settings ?? new Dictionary<string, string?>()) all[key] = value;
            builder.Configuration.AddInMemoryCollection(all);
            builder.Services.AddSingleton<TimeProvider>(clock);
            // Runs after the settings and the clock are in place, so the caller's registrations
            // come later than these.
            configure?.Invoke(builder);
        });
        await app.StartAsync();
        // The port is known only once the application is listening, so this must follow
        // StartAsync.
        var address = ServerHost.ListeningAddress(app.Services)!;
        return new BackendServer(app, address, clock);
    }

    public Player NewPlayer(TimeSpan? timeout = null)
    {
        var queue = new CallbackQueue();
        return new Player(new HttpBackendClient(Http(), queue, TitleId, timeout), queue);
    }

    /// <summary>
    /// Makes a new client per call. Request paths are written without a leading slash and resolve
    /// against this base address.
    /// </summary>
    public HttpClient Http() => new() { BaseAddress = new Uri(Address + "/") };

    /// <summary>The reset codes of the recovery mails in the outbox for the address, oldest first.</summary>
    public async Task<string[]> ResetCodes(string email) =>
        (await Services.GetRequiredService<Dicewood.Server.Storage.IBackendStore>().GetOutboxAsync(email))
        .Select(mail => mail.Body.Split('\n').Select(l => l.Trim()).Single(l => l.Length == 43)).ToArray();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>One game client: the real backend client and the queue its callbacks land in.</summary>
public sealed class Player(HttpBackendClient client, CallbackQueue queue)
{
    public HttpBackendClient Client { get; } = client;
    public CallbackQueue Queue { get; } = queue;

    /// <summary>Starts one call, waits until it has posted its callback, then runs the queue as the game's frame would.</summary>
    public async Task<Outcome<T>> Call<T>(Action<Action<T>, Action<BackendError>> start)
    {
        Outcome<T>? outcome = null;
        // Neither callback runs here: they wait in the queue until Service is called below, and
        // whichever runs fills outcome.
        start(value => outcome = new Outcome<T>(value, null), error => outcome = new Outcome<T>(default, error));
        // The limit of 60 seconds turns a call that never finishes into a test failure instead of
        // a hang.
        await Client.WhenIdle().WaitAsync(TimeSpan.FromSeconds(60));
        Queue.Service();
        return outcome ?? throw new InvalidOperationException("The call posted no callback.");
    }

    /// <summary>
    /// Adapts calls whose success carries no value: success becomes an outcome of true, so Ok and
    /// Failed work the same way.
    /// </summary>
    public Task<Outcome<bool>> Call(Action<Action, Action<BackendError>> start) =>
        Call<bool>((ok, fail) => start(() => ok(true), fail));

    public async Task<string> SignIn(string? customId = null)
    {
        // Passes create as true, so a new id makes an account and a known id signs in to the
        // existing one. Without an id, a random one gives a new player.
        var login = await Call<LoginResult>((ok, fail) => Client.LoginWithCustomId(customId ?? Guid.NewGuid().ToString(), true, ok, fail));
        return login.Value!.PlayerId;
    }
}

public sealed record Outcome<T>(T? Value, BackendError? Error)
{
    /// <summary>
    /// Reading this is itself an assertion, which is why tests write "_ = (...).Ok" for calls whose
    /// value they do not need.
    /// </summary>
    public T Ok => Error is null ? Value! : throw new Xunit.Sdk.XunitException($"Expected success, got {Error}");

    public BackendError Failed => Error ?? throw new Xunit.Sdk.XunitException($"Expected an error, got {Value}");
}
