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

    // Each refusal names the setting, so an operator knows what to fix.
    [Theory]
    [InlineData("Backend:SessionLifetime", "00:00:01", "SessionLifetime must be between")]
    [InlineData("Backend:TitleId", "", "The TitleId field is required")]
    [InlineData("Backend:RateLimit:LoginPermitLimit", "0", "LoginPermitLimit must be between")]
    [InlineData("Backend:Smtp:Port", "70000", "Port must be between 1 and 65535")]
    [InlineData("Backend:PublicBaseUrl", "not an address", "Backend:PublicBaseUrl must be an absolute address")]
    [InlineData("Backend:RoomsTokenKeyPem", "-----BEGIN PRIVATE KEY-----\nnot a key\n-----END PRIVATE KEY-----", "Backend:RoomsTokenKeyPem is not a PKCS#8")]
    public async Task A_bad_setting_stops_the_server_at_start_and_names_itself(string key, string value, string message)
    {
        var refusal = await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            await using var server = await BackendServer.StartAsync(_folder, settings: new Dictionary<string, string?> { [key] = value });
        });
        Assert.True(refusal is Microsoft.Extensions.Options.OptionsValidationException or InvalidOperationException, refusal.ToString());
        Assert.Contains(message, refusal.Message);
    }
}
