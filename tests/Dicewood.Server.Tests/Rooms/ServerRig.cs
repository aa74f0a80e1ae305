using Dicewood.Services.Rooms;

namespace Dicewood.Server.Tests.Rooms;

public sealed class ServerRig : RoomsRig
{
    private ServerRig(TestServer server) => Server = server;

    public TestServer Server { get; }

    public static async Task<ServerRig> StartServerAsync(IDictionary<string, string?>? settings = null) =>
        new(await TestServer.StartAsync(settings: settings));

    protected override IRoomsClient NewClient() => new WebSocketRoomsClient { KeepAliveInterval = TimeSpan.FromMilliseconds(100) };

    protected override RoomsConnectSettings Settings(string userId, string appId, string version) =>
        new() { ServerUrl = Server.Address, AppId = appId, GameVersion = version, UserId = userId, Token = Server.Token(userId) };

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        await Server.DisposeAsync();
    }
}
