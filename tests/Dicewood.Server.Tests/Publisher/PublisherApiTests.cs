/*
 * Calls the publisher's routes over HTTP on a real server started on a temporary folder. The test
 * class starts the server before each test and removes it with its folder afterwards, so install
 * counts, used codes and stored events do not carry over between tests. SignedIn supplies a client
 * with a session, while a plain client from the server stands for a caller without one. Some tests
 * also reach into the server's services or folder, either to set up a known state or to check what
 * a route stored.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Dicewood.Server.Publisher;
using Dicewood.Server.Storage;
using Dicewood.Server.Tests.Backend;
using Dicewood.Services.Backend;
using Dicewood.Services.Publisher;
using Microsoft.Extensions.DependencyInjection;

namespace Dicewood.Server.Tests.Publisher;

/// <summary>The publisher's routes on the real server: open documents and files, signed-in analytics and promotion codes.</summary>
public sealed class PublisherApiTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets its own folder and server.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("dicewood-publisher-api-").FullName;
    private BackendServer _server = null!;

    public async Task InitializeAsync() => _server = await BackendServer.StartAsync(_folder);

    /// <summary>
    /// The server stops before the folder goes, because it works on files in there while it runs.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Each call creates another player, so calling it twice in one test gives two separate
    /// accounts. The session ticket goes out as a bearer token with every request of the returned
    /// client.
    /// </summary>
    private async Task<(HttpClient Http, string PlayerId)> SignedIn()
    {
        var player = _server.NewPlayer();
        var id = await player.SignIn();
        var http = _server.Http();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", player.Client.SessionTicket);
        return (http, id);
    }

    [Fact]
    public async Task Documents_time_and_install_counter_need_no_session()
    {
        var http = _server.Http();
        var common = await http.GetStringAsync(PublisherPaths.CommonDocument);
        // The stored document holds a {server} placeholder, which is replaced by the server's
        // address when it is served. A client must never see the placeholder itself.
        Assert.Contains(_server.Address + "/publisher/exit", common);
        Assert.DoesNotContain("{server}", common);
        // The test did not write this file: the server creates its default documents by itself.
        Assert.True(File.Exists(Path.Combine(_folder, "publisher", "base.json")));
        // The time format does not pad with zeros: midday is 12:0:0, not 12:00:00. The route is
        // then checked only for the same shape.
        Assert.Equal("1-6-2030#12:0:0", PublisherModule.FormatTime(_server.Clock.GetUtcNow().DateTime));
        Assert.Matches(@"^\d{1,2}-\d{1,2}-\d{4}#\d{1,2}:\d{1,2}:\d{1,2}$", await http.GetStringAsync(PublisherPaths.Time));
        Assert.Equal("1", await http.GetStringAsync(PublisherPaths.InstallCount + "?gamesid=com.dicewood.x"));
        // Reading the counter is also what raises it, so the same request answers 1 and then 2.
        Assert.Equal("2", await http.GetStringAsync(PublisherPaths.InstallCount + "?gamesid=com.dicewood.x"));
        // An id containing path characters is refused instead of being counted.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync(PublisherPaths.InstallCount + "?gamesid=../etc")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(PublisherPaths.ExitPage)).StatusCode);
    }

    [Fact]
    public async Task A_new_server_serves_the_promotion_pictures_its_default_documents_name()
    {
        var common = await _server.Http().GetStringAsync(PublisherPaths.CommonDocument);
        // Follows the link exactly as a game client finds it in the document. It is a full
        // address, so a bare HttpClient without a base address can fetch it.
        var link = System.Text.Json.JsonDocument.Parse(common).RootElement.GetProperty("MenuAd").GetProperty("QuillonAd").GetProperty("Landscape_Link").GetString()!;
        var png = await new HttpClient().GetByteArrayAsync(link);
        // These four bytes open every PNG file, so a real picture came back and not an error page.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
    }

    /// <summary>
    /// Three ways to miss: encoded slashes that try to climb out of the folder, a name starting
    /// with a dot, and a file that does not exist. All get the same 404, so the answer does not
    /// tell them apart.
    /// </summary>
    [Theory]
    [InlineData("..%2Fpublisher%2Fbase.json")]
    [InlineData(".hidden")]
    [InlineData("missing.png")]
    public async Task Promotion_files_serve_only_plain_names_from_their_folder(string name)
    {
        // The hidden file really exists, so its 404 comes from the rule about names and not from a
        // missing file.
        File.WriteAllText(Path.Combine(_folder, "publisher", "files", ".hidden"), "x");
        Assert.Equal(HttpStatusCode.NotFound, (await _server.Http().GetAsync(PublisherPaths.Files + "/" + name)).StatusCode);
    }

    [Fact]
    public async Task A_promotion_file_is_served_with_its_type()
    {
        // The content is not a picture, so the type in the answer can come only from the file's
        // extension.
        File.WriteAllBytes(Path.Combine(_folder, "publisher", "files", "menu_ad.png"), [1, 2, 3]);
        var answer = await _server.Http().GetAsync(PublisherPaths.Files + "/menu_ad.png");
        Assert.Equal("image/png", answer.Content.Headers.ContentType?.MediaType);
        Assert.Equal([1, 2, 3], await answer.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_promotion_code_adds_its_coins_once_per_account_in_any_letter_case()
    {
        var (http, id) = await SignedIn();
        // Sets the balance directly in the store, so the sums below start from a known 5000.
        await _server.Services.GetRequiredService<IBackendStore>().UpdateUserDataAsync(id, new Dictionary<string, string> { ["Coins"] = "5000" },
            UserDataPermission.Public, _server.Clock.GetUtcNow(), 100);
        var first = await http.PostAsJsonAsync(PublisherPaths.PromoCode, new PromoCodeRequest("dicew100"));
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        // The answer holds the coins added and the new balance: 5000 + 100 = 5100.
        Assert.Equal(new PromoCodeResponse(100, 5100), await first.Content.ReadFromJsonAsync<PromoCodeResponse>());
        // Upper case now, lower case before: both spellings count as one code, so the second use
        // is refused.
        var second = await http.PostAsJsonAsync(PublisherPaths.PromoCode, new PromoCodeRequest("DICEW100"));
        Assert.Equal(HttpStatusCode.BadRequest, second.StatusCode);
        Assert.Contains(PromoErrorCodes.PromoCodeUsed, await second.Content.ReadAsStringAsync());
        // The backend's own read sees the new balance (its cache was dropped).
        var data = await http.GetFromJsonAsync<UserDataResponse>($"backend/players/{id}/data", new System.Text.Json.JsonSerializerOptions(System.Text.Json.JsonSerializerDefaults.Web));
        // 5100 and not 5200, so the refused attempt added nothing.
        Assert.Equal("5100", data!.Data["Coins"].Value);
        // Another account may use it too.
        var (other, _) = await SignedIn();
        // This account was not given a balance by hand; its 5000 comes from signing in. The use is
        // recorded per account, so the first player's does not block it.
        Assert.Equal(new PromoCodeResponse(100, 5100), await (await other.PostAsJsonAsync(PublisherPaths.PromoCode, new PromoCodeRequest("Dicew100"))).Content.ReadFromJsonAsync<PromoCodeResponse>());
    }

    [Fact]
    public async Task Wrong_codes_and_calls_without_a_session_are_refused()
    {
        var (http, _) = await SignedIn();
        var wrong = await http.PostAsJsonAsync(PublisherPaths.PromoCode, new PromoCodeRequest("NOPE"));
        Assert.Contains(PromoErrorCodes.InvalidPromoCode, await wrong.Content.ReadAsStringAsync());
        var anonymous = _server.Http();
        // The code itself is valid, so the refusal is due only to the missing session.
        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.PostAsJsonAsync(PublisherPaths.PromoCode, new PromoCodeRequest("DICEW100"))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.PostAsJsonAsync(PublisherPaths.Analytics,
            new AnalyticsBatchRequest([new AnalyticsEventDto("1", "x", null, "2030-06-01")]))).StatusCode);
    }

    [Fact]
    public async Task Analytics_batches_are_stored_once_and_counted_per_page_and_day_on_the_report()
    {
        var (http, _) = await SignedIn();
        // Four events with distinct ids; the same page appears on two different days so that the
        // daily counts and the total can be told apart.
        var batch = new AnalyticsBatchRequest([
            new AnalyticsEventDto("a-1", "menu_page_2player", null, "2030-06-01"),
            new AnalyticsEventDto("a-2", "gameplay_page_rolldice", null, "2030-06-01"),
            new AnalyticsEventDto("a-3", "gameplay_page_rolldice", null, "2030-06-02"),
            new AnalyticsEventDto("a-4", "LC_page", 3, "2030-06-02"),
        ]);
        Assert.Equal(4, (await (await http.PostAsJsonAsync(PublisherPaths.Analytics, batch)).Content.ReadFromJsonAsync<AnalyticsBatchResponse>())!.Stored);
        // Events are recognised by their ids, so sending the same batch again stores none. A
        // client that never got the answer can repeat the batch without inflating the counts.
        Assert.Equal(0, (await (await http.PostAsJsonAsync(PublisherPaths.Analytics, batch)).Content.ReadFromJsonAsync<AnalyticsBatchResponse>())!.Stored);
        var counts = await _server.Services.GetRequiredService<IPublisherStore>().AnalyticsCountsAsync(14);
        // One of the two dice events falls on this day. The events do not name "game" themselves;
        // it comes from the route they were sent to.
        Assert.Contains(new AnalyticsCount("2030-06-02", "game", "gameplay_page_rolldice", 1), counts);
        var page = await _server.Http().GetStringAsync(PublisherPaths.AnalyticsReport);
        // The report shows a page's total over the days, 1 + 1 = 2, and further down a row for
        // each day.
        Assert.Contains("<td>gameplay_page_rolldice</td><td class=\"n\">2</td>", page);
        Assert.Contains("<td>2030-06-01</td><td>menu_page_2player</td><td class=\"n\">1</td>", page);
        // The day must be a date; a word such as "yesterday" gets the batch refused.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsJsonAsync(PublisherPaths.Analytics,
            new AnalyticsBatchRequest([new AnalyticsEventDto("b", "x", null, "yesterday")]))).StatusCode);
    }

    [Fact]
    public async Task Social_app_events_are_kept_under_the_social_user_and_listed_apart()
    {
        var http = _server.Http();
        var signIn = await http.PostAsJsonAsync("social/signin", new SocialSignInRequest("Ada", "secret-words"));
        var social = (await signIn.Content.ReadFromJsonAsync<SocialSignInResponse>(new System.Text.Json.JsonSerializerOptions(System.Text.Json.JsonSerializerDefaults.Web)))!;
        var batch = new AnalyticsBatchRequest([new AnalyticsEventDto("s-1", "results_page", null, "2030-06-01")]);
        // The same batch is sent first without a token and then with one, so the session is the
        // only difference between refusal and success.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.PostAsJsonAsync(PublisherPaths.SocialAppEvents, batch)).StatusCode);
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", social.AccessToken);
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync(PublisherPaths.SocialAppEvents, batch)).StatusCode);
        var counts = await _server.Services.GetRequiredService<IPublisherStore>().AnalyticsCountsAsync(14);
        // The comparison is with the whole list: the refused attempt left no row, and the accepted
        // event is filed under "social" instead of "game".
        Assert.Equal([new AnalyticsCount("2030-06-01", "social", "results_page", 1)], counts);
        var page = await _server.Http().GetStringAsync(PublisherPaths.AnalyticsReport);
        Assert.Contains("Social app events per day", page);
    }
}
