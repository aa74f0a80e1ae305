/*
 * Runs the economy server for a test and plays its users. StartAsync prepares the storage and
 * settings and starts the server; SignInAsync then gives a Client holding a session, whose calls
 * go over HTTP and come back as an Answer. StartRoom and EmptyRoom skip the network and drive the
 * rooms service directly. Folder, schema, settings and clock belong to the rig and outlive a
 * restart, while the server and the clients' connections are replaced.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Dicewood.Server.Economy;
using Dicewood.Server.Tests.Backend;
using Dicewood.Services.Backend;
using Dicewood.Services.Rooms;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Dicewood.Server.Tests.Economy;

/// <summary>
/// The real server on one storage engine with a seeded wheel and a hand-moved clock, which can be stopped and
/// started again on the same data (as after a crash), and players who call the coin operations over HTTP.
/// </summary>
public sealed class EconomyRig : IAsyncDisposable
{
    /// <summary>
    /// Shared by requests and answers, so both sides of a call use the same web naming (camelCase,
    /// read without regard to case).
    /// </summary>
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly string _folder = Directory.CreateTempSubdirectory("dicewood-economy-").FullName;
    private readonly string? _schema;
    private readonly Dictionary<string, string?> _settings;

    public BackendServer Server { get; private set; } = null!;
    /// <summary>
    /// Starts at a fixed time and is handed to each server the rig starts, so a restart does not
    /// turn time back.
    /// </summary>
    public ManualClock Clock { get; } = new(new DateTimeOffset(2030, 6, 1, 12, 0, 0, TimeSpan.Zero));

    private EconomyRig(string? schema, Dictionary<string, string?> settings)
    {
        _schema = schema;
        _settings = settings;
    }

    public static async Task<EconomyRig> StartAsync(string engine, IDictionary<string, string?>? settings = null)
    {
        // A copy, so the caller's dictionary stays as it was. The sweep interval set here replaces
        // a caller's value.
        var all = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>())
        {
            // The sweep runs when a test calls it, never on its own.
            ["Economy:SweepInterval"] = "1.00:00:00",
        };
        // Added only if the caller has not set it, which lets a test open the record for plain
        // writes by passing "true".
        all.TryAdd("Economy:OpenRecordWrites", "false");
        string? schema = null;
        if (engine == "postgres")
        {
            // A schema of its own keeps this rig's tables apart from those of other tests in the
            // shared database. The name is "e_" and 32 hex digits, so it needs no quoting in SQL.
            schema = $"e_{Guid.NewGuid():N}";
            await Execute($"CREATE SCHEMA {schema}");
            // Few connections: the database is shared, and parallel operations queue for them as under load.
            all["Storage:PostgresConnectionString"] = new NpgsqlConnectionStringBuilder(TestStore.PostgresConnectionString!) { SearchPath = schema, MaxPoolSize = 16 }.ToString();
        }
        var rig = new EconomyRig(schema, all);
        await rig.StartServerAsync();
        return rig;
    }

    /// <summary>
    /// Each start gets the same folder, clock and settings but a new random source with the same
    /// seed, so the sequence of draws begins again after a restart.
    /// </summary>
    private async Task StartServerAsync() =>
        Server = await BackendServer.StartAsync(_folder, Clock, _settings, builder => builder.Services.AddSingleton(new EconomyRandom(1234)));

    private readonly List<Client> _clients = [];

    /// <summary>A new server process on the same data: rooms and everything else in memory are gone. The players
    /// keep their sessions and talk to the new process.</summary>
    public async Task RestartAsync()
    {
        // The old server is stopped before the next one starts, so the two do not work on the same
        // data at once.
        await Server.DisposeAsync();
        await StartServerAsync();
        foreach (var client in _clients)
        {
            // The old client points at the stopped server. Only the session ticket is carried
            // over, and tests go on using the Client objects they already hold.
            var http = Server.Http();
            http.DefaultRequestHeaders.Authorization = client.Http.DefaultRequestHeaders.Authorization;
            client.Http = http;
        }
    }

    /// <summary>
    /// Looked up on the current server at each use; a reference kept across RestartAsync would
    /// belong to the stopped one.
    /// </summary>
    public EconomyService Economy => Server.Services.GetRequiredService<EconomyService>();

    /// <summary>
    /// Without an id a random one is used, which gives a new player per call. Passing the same id
    /// again signs in to the same account.
    /// </summary>
    public async Task<Client> SignInAsync(string? customId = null)
    {
        var http = Server.Http();
        var login = await http.PostAsJsonAsync("backend/login/custom-id", new CustomIdLoginRequest(BackendServer.TitleId, customId ?? Guid.NewGuid().ToString(), true));
        var body = (await login.Content.ReadFromJsonAsync<LoginResponse>(Json))!;
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", body.SessionTicket);
        var client = new Client(body.PlayerId, http);
        // RestartAsync goes through this list to move the players to the new server.
        _clients.Add(client);
        return client;
    }

    /// <summary>Seats the players in one started room (closed, as the game closes it when the match starts).</summary>
    public string StartRoom(string properties, params Client[] players) => StartRoom(properties.Split('=') is [var key, var value]
        ? new Dictionary<string, WireValue> { [key] = int.TryParse(value, out var n) ? n : value } : [], players);

    /// <summary>
    /// Needs at least one player: the first creates the room and owns it, the others join by name.
    /// The overload taking text turns "stake=500" into a number property and "mode=fast" into a
    /// string one; text without exactly one "=" gives no properties.
    /// </summary>
    public string StartRoom(Dictionary<string, WireValue> properties, params Client[] players)
    {
        var hub = Server.Services.GetRequiredService<IRoomsService>();
        var name = "room-" + Guid.NewGuid().ToString("N")[..8];
        IRoomsMember? owner = null;
        foreach (var player in players)
        {
            // The player's account id is used here too, so the room member and the HTTP caller are
            // the same player to the server.
            var member = hub.Connect(new Quiet(), "dicewood-rooms", "1.4", player.Id);
            if (owner is null)
            {
                owner = member;
                hub.Handle(member, new CreateRoomMessage(name, new RoomOptions { MaxPlayers = 4, CustomProperties = properties }));
            }
            else hub.Handle(member, new JoinRoomMessage(name));
            player.Member = member;
        }
        // Sent by the owner after the last join, so the players enter while the room is still
        // open.
        hub.Handle(owner!, new SetRoomFlagsMessage(false, false));
        return name;
    }

    /// <summary>Everybody leaves the room, so it is gone.</summary>
    public void EmptyRoom(params Client[] players)
    {
        // The players must have been seated by StartRoom on the current server, as a member from
        // before a restart belongs to the old rooms service.
        var hub = Server.Services.GetRequiredService<IRoomsService>();
        foreach (var player in players) hub.Disconnect(player.Member!);
    }

    /// <summary>
    /// Room members need a session to receive messages; this one drops them, as the tests look only
    /// at HTTP answers and stored data.
    /// </summary>
    private sealed class Quiet : IRoomsSession
    {
        public void Deliver(RoomsServerMessage message) { }
    }

    private static Task Execute(string sql) => EngineServer.Execute(sql);

    public async ValueTask DisposeAsync()
    {
        // The server goes first, so nothing is using the schema or the folder when they are
        // removed.
        await Server.DisposeAsync();
        if (_schema is not null) await Execute($"DROP SCHEMA {_schema} CASCADE");
        Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>One signed-in player calling the server over HTTP.</summary>
public sealed class Client(string id, HttpClient http)
{
    public string Id { get; } = id;
    /// <summary>
    /// Settable because RestartAsync swaps in a connection to the new server.
    /// </summary>
    public HttpClient Http { get; set; } = http;
    /// <summary>
    /// Null until StartRoom seats the player.
    /// </summary>
    internal IRoomsMember? Member { get; set; }

    /// <summary>
    /// Each call without a key is a new operation. Pass the same key twice to send a repeat of one
    /// request; the other operations with an optional key work alike.
    /// </summary>
    public Task<Answer> Grant(GrantKind kind, string? key = null, string? phrase = null) =>
        Post("grant", new GrantRequest(key ?? NewKey(), kind, phrase));

    public Task<Answer> Buy(PackKind pack, int index, string? key = null) => Post("purchase", new PurchaseRequest(key ?? NewKey(), pack, index));

    public Task<Answer> Spin(bool paid, string? key = null) => Post("wheel/spin", new WheelSpinRequest(key ?? NewKey(), paid));

    public Task<Answer> Stake(string room, string? key = null) => Post("match/stake", new MatchStakeRequest(key ?? NewKey(), room));

    /// <summary>
    /// Takes a new key each time, so a repeated report is a new request. The places are sent in the
    /// order given.
    /// </summary>
    public Task<Answer> Report(string room, params string[] places) => Post("match/result", new MatchResultRequest(NewKey(), room, [.. places]));

    public static string NewKey() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Success fills Result and leaves Code null; a failure does the reverse. A failed answer must
    /// be JSON with a "code" property, or reading it throws.
    /// </summary>
    public async Task<Answer> Post(string operation, object request)
    {
        using var response = await Http.PostAsJsonAsync("backend/economy/" + operation, request, EconomyRig.Json);
        var text = await response.Content.ReadAsStringAsync();
        if (response.IsSuccessStatusCode) return new Answer((int)response.StatusCode, JsonSerializer.Deserialize<EconomyResult>(text, EconomyRig.Json), null);
        using var doc = JsonDocument.Parse(text);
        return new Answer((int)response.StatusCode, null, doc.RootElement.GetProperty("code").GetString());
    }

    public async Task<Dictionary<string, UserDataRecord>> Record()
    {
        var data = await Http.GetFromJsonAsync<UserDataResponse>($"backend/players/{Id}/data", EconomyRig.Json);
        return data!.Data;
    }

    /// <summary>
    /// Throws if the record has no coins or the number does not fit an int.
    /// </summary>
    public async Task<int> Coins() => int.Parse((await Record())["Coins"].Value);

    /// <summary>
    /// Gives back the bare status, so a test can expect a refusal (403 or 409) without an
    /// exception.
    /// </summary>
    public async Task<int> Status(Dictionary<string, string> data, DateTimeOffset? ifLastUpdated = null)
    {
        using var response = await Http.PostAsJsonAsync("backend/me/data", new UpdateUserDataRequest(data, UserDataPermission.Public, ifLastUpdated), EconomyRig.Json);
        return (int)response.StatusCode;
    }
}

public sealed record Answer(int Status, EconomyResult? Result, string? Code)
{
    /// <summary>
    /// For tests that expect success: a refusal fails the test here with its status and code, not
    /// later with a null reference.
    /// </summary>
    public EconomyResult Ok => Result ?? throw new Xunit.Sdk.XunitException($"Expected success, got {Status} {Code}");
}
