/*
 * Opens the server's public pages over real HTTP, with no session header, and checks their status,
 * content type and text. xUnit builds a new instance for each test case and runs InitializeAsync
 * before it and DisposeAsync after it, so each case has its own server, port and temporary data
 * folder.
 */
using System.Net;
using Dicewood.Server;

namespace Dicewood.Server.Tests;

/// <summary>The game's web pages, opened from the sign-in screen and the store links without a session.</summary>
public sealed class PagesTests : IAsyncLifetime
{
    private readonly string _data = Directory.CreateTempSubdirectory("dicewood-pages-").FullName;
    private Microsoft.AspNetCore.Builder.WebApplication _app = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        _app = ServerHost.Build(["--urls", "http://127.0.0.1:0", "--Server:DataFolder", _data, "--Logging:LogLevel:Default", "Warning"]);
        await _app.StartAsync();
        // The server was started on port 0, so its address exists only now; the relative paths in
        // the tests depend on this base address.
        _http.BaseAddress = new Uri(ServerHost.ListeningAddress(_app.Services)!);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        Directory.Delete(_data, recursive: true);
    }

    [Theory]
    [InlineData("/pages/terms", "User Agreement")]
    [InlineData("/pages/privacy", "Privacy Policy")]
    [InlineData("/pages/store?id=com.dicewood.classicludo", "com.dicewood.classicludo")]
    public async Task Each_page_is_html_for_anyone(string path, string expected)
    {
        var response = await _http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains(expected, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_store_page_shows_a_package_id_as_text_never_as_markup()
    {
        // The angle brackets travel percent-encoded and reach the page as an id. The first check
        // alone would also pass if the page dropped the id; the second proves that it is shown,
        // with its brackets escaped.
        var body = await _http.GetStringAsync("/pages/store?id=" + Uri.EscapeDataString("<script>alert(1)</script>"));
        Assert.DoesNotContain("<script>", body);
        Assert.Contains("&lt;script&gt;", body);
    }
}
