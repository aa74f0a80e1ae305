/*
 * Feeds the publisher bad input from two sides: documents edited on disk by an operator, and
 * requests sent by callers. The server runs with a small document limit and a captured log, so the
 * tests can check both the answer and how often a problem is logged. Most tests write a document
 * first and then request it, relying on the server to notice a changed file without a restart. A
 * document that cannot be used must leave players with defaults or with the last good copy.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Dicewood.Server.Publisher;
using Dicewood.Server.Tests.Backend;
using Dicewood.Services.Publisher;
using Microsoft.Extensions.Logging;

namespace Dicewood.Server.Tests.Publisher;

/// <summary>The publisher's documents as operator input and its routes as caller input: wrong types, huge
/// documents and forged Host headers do not break or redirect what players get, and bad bodies get the
/// API's problem answer.</summary>
public sealed class PublisherInputTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dicewood-publisher-input-").FullName;
    /// <summary>
    /// Attached while the server is being built, so it also receives what is logged during start.
    /// </summary>
    private readonly CapturedLog _log = new();
    private BackendServer _server = null!;

    private string BasePath => Path.Combine(_folder, "publisher", "base.json");

    /// <summary>
    /// A limit of 4096 bytes lets a padded document of about 5000 bytes go over it.
    /// </summary>
    public async Task InitializeAsync() => _server = await BackendServer.StartAsync(_folder,
        settings: new Dictionary<string, string?> { ["Publisher:MaxDocumentBytes"] = "4096" }, configure: b => b.Logging.AddProvider(_log));

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private async Task<HttpClient> SignedIn()
    {
        var player = _server.NewPlayer();
        await player.SignIn();
        var http = _server.Http();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", player.Client.SessionTicket);
        return http;
    }

    /// <summary>
    /// The promo text goes into the document unquoted and unchecked, so a test can put any JSON
    /// there, even an array where an object belongs. With two dollar signs, single braces are
    /// literal and double ones insert a value.
    /// </summary>
    private void WriteBase(string promo) => File.WriteAllText(BasePath, $$"""{ "MenuAds": [1], "Promo": {{promo}} }""");

    /// <summary>
    /// In the first two rows the code "BIG" is right but the coins are not usable: text in one, and
    /// in the other 1e9, a JSON number that is not written as an integer. The code is then refused
    /// like an unknown one, because there are no coins to pay.
    /// </summary>
    [Theory]
    [InlineData("""{ "PromoCoins": "1e9", "PromoCode": "BIG" }""", "PromoCoins")]
    [InlineData("""{ "PromoCoins": 1e9, "PromoCode": "BIG" }""", "PromoCoins")]
    [InlineData("""{ "PromoCoins": 100, "PromoCode": 7 }""", "PromoCode")]
    [InlineData("""[ "BIG", 100 ]""", "Promo")]
    public async Task A_field_of_the_wrong_type_counts_as_its_default_and_is_logged_once(string promo, string field)
    {
        WriteBase(promo);
        var http = await SignedIn();

        for (var i = 0; i < 3; i++)
        {
            var answer = await http.PostAsJsonAsync(PublisherPaths.PromoCode, new PromoCodeRequest("BIG"));
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
            Assert.Contains(PromoErrorCodes.InvalidPromoCode, await answer.Content.ReadAsStringAsync());
        }
        // Three requests but one line: the problem is logged for the document, not for each
        // request that uses it.
        Assert.Single(_log.Lines, l => l.Contains($"{field} must be"));
    }

    [Fact]
    public async Task Promotion_coins_are_held_to_the_most_one_grant_pays()
    {
        // 2000000000 still fits an int, so the type check lets it through and it is the cap that
        // lowers the amount.
        WriteBase("""{ "PromoCoins": 2000000000, "PromoCode": "BIG" }""");
        var http = await SignedIn();

        var paid = await (await http.PostAsJsonAsync(PublisherPaths.PromoCode, new PromoCodeRequest("BIG"))).Content.ReadFromJsonAsync<PromoCodeResponse>();

        // On top of the starting coins the server wrote at sign-in.
        Assert.Equal(new PromoCodeResponse(PublisherDocuments.MaxPromoCoins, Services.Backend.EconomyTable.InitCoinsGuest + PublisherDocuments.MaxPromoCoins), paid);
    }

    [Fact]
    public async Task A_document_is_read_once_per_change_and_one_over_the_cap_is_not_read()
    {
        var http = _server.Http();
        WriteBase("""{ "PromoCoins": 100, "PromoCode": "FIRST" }""");
        Assert.Contains("FIRST", await http.GetStringAsync(PublisherPaths.BaseDocument));

        // Same size and time: the server serves its copy and does not read the file again.
        var written = File.GetLastWriteTimeUtc(BasePath);
        // "OTHER" is as long as "FIRST", so the file size does not change either. Without both the
        // equal size and the restored time, the server would see a change and read the file again.
        WriteBase("""{ "PromoCoins": 100, "PromoCode": "OTHER" }""");
        File.SetLastWriteTimeUtc(BasePath, written);
        Assert.Contains("FIRST", await http.GetStringAsync(PublisherPaths.BaseDocument));

        // Over the cap: logged, and the copy before it stays in service.
        File.WriteAllText(BasePath, "{\"Padding\": \"" + new string('x', 5000) + "\"}");
        for (var i = 0; i < 3; i++) Assert.Contains("FIRST", await http.GetStringAsync(PublisherPaths.BaseDocument));
        // The oversized file was requested three times and logged once.
        Assert.Single(_log.Lines, l => l.Contains("over the limit of 4096"));

        WriteBase("""{ "PromoCoins": 100, "PromoCode": "THIRD" }""");
        // A document within the limit replaces the old copy, so an operator's correction takes
        // effect without a restart.
        Assert.Contains("THIRD", await http.GetStringAsync(PublisherPaths.BaseDocument));
    }

    [Fact]
    public async Task The_ad_networks_settings_are_read_once_per_change_and_a_file_over_the_cap_is_not_read()
    {
        var http = _server.Http();
        var path = Path.Combine(_folder, "publisher", AdNetworks.SettingsFile);
        // With a fill rate of 1 and no delay, the failure mode alone decides the outcome of a
        // load.
        void Write(string mode) => File.WriteAllText(path, $$"""{ "facebook": { "fillRate": 1, "loadDelaySeconds": 0, "failureMode": "{{mode}}" } }""");
        async Task<string> Load() => (await http.GetFromJsonAsync<AdLoadAnswer>($"{AdNetworkPaths.Load}/facebook/banner"))!.Outcome;

        Write(AdFailureModes.AlwaysFails);
        // This also loads the settings once, so there is an earlier copy to fall back on when the
        // next file is too large.
        Assert.Equal(AdOutcomes.NoFill, await Load());

        File.WriteAllText(path, "{\"Padding\": \"" + new string('x', 5000) + "\"}");
        // Still no fill, so the earlier settings remain in force and the oversized file does not
        // reset them to defaults.
        for (var i = 0; i < 3; i++) Assert.Equal(AdOutcomes.NoFill, await Load());
        // The padded file is 5015 bytes long: 13 before the padding, 5000 of it and 2 after. The
        // check matches only the leading digits.
        Assert.Single(_log.Lines, l => l.Contains("ads.json has 50") && l.Contains("over the limit of 4096"));

        Write(AdFailureModes.None);
        Assert.Equal(AdOutcomes.Filled, await Load());
    }

    [Fact]
    public async Task Addresses_in_a_served_document_ignore_the_callers_host_header()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, PublisherPaths.CommonDocument);
        // The request still goes to the test server; only the name it claims to have called is
        // false.
        request.Headers.Host = "attacker.example";

        var common = await (await _server.Http().SendAsync(request)).Content.ReadAsStringAsync();

        Assert.DoesNotContain("attacker.example", common);
        // Addresses are built from the server's own address, so a caller cannot steer the links
        // that a document hands out.
        Assert.Contains(_server.Address + "/publisher/exit", common);
    }

    /// <summary>
    /// Covers a body type the route does not take, JSON that breaks off, and valid JSON of the
    /// wrong shape. The client is signed in, so a missing session cannot be the reason for the
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("promo-code", "text/plain", "BIG")]
    [InlineData("promo-code", "application/json", "{\"code\":")]
    [InlineData("analytics", "application/json", "[1, 2]")]
    [InlineData("analytics", "application/xml", "<events/>")]
    public async Task Bad_bodies_get_the_problem_answer_of_the_api(string route, string type, string body)
    {
        var http = await SignedIn();

        var answer = await http.PostAsync("publisher/" + route, new StringContent(body, Encoding.UTF8, type));

        // The status depends on the kind of fault, such as 400 for bad JSON or 415 for an
        // unsupported type, so a range is checked. The problem format and its code are the same in
        // all cases.
        Assert.InRange((int)answer.StatusCode, 400, 415);
        Assert.Equal("application/problem+json", answer.Content.Headers.ContentType?.MediaType);
        Assert.Contains("\"code\":\"InvalidInput\"", await answer.Content.ReadAsStringAsync());
    }
}
