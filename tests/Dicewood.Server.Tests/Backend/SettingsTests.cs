namespace Dicewood.Server.Tests.Backend;

public sealed class SettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dicewood-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Sound_settings_start_the_server()
    {
        await using var server = await BackendServer.StartAsync(_folder, settings: new Dictionary<string, string?>
        {
            ["Backend:SessionLifetime"] = "00:05:00", ["Backend:PublicBaseUrl"] = "http://127.0.0.1:5080", ["Backend:Smtp:Port"] = "25",
        });
        Assert.NotNull(server.Address);
    }

    [Theory]
    [InlineData("Backend:SessionLifetime", "00:00:01")]
    [InlineData("Backend:TitleId", "")]
    [InlineData("Backend:RateLimit:LoginPermitLimit", "0")]
    [InlineData("Backend:Smtp:Port", "70000")]
    [InlineData("Backend:PublicBaseUrl", "not an address")]
    [InlineData("Backend:RoomsTokenKeyPem", "-----BEGIN PRIVATE KEY-----\nnot a key\n-----END PRIVATE KEY-----")]
    public async Task A_bad_setting_stops_the_server_at_start(string key, string value)
    {
        await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            await using var server = await BackendServer.StartAsync(_folder, settings: new Dictionary<string, string?> { [key] = value });
        });
    }
}
