/*
 * Checks three text readers without a device or a server: JSON documents through ServerDataJson,
 * character references inside messages, and the server-time text through PluginManager. Each
 * document passes through Parse with a server address, and the address given shows up in the links
 * of the record. The tests share no state beyond the asset files, so they can run in any order.
 */
using Dicewood.Game.Publisher;

namespace Dicewood.Game.Tests.Publisher;

/// <summary>Reading the configuration documents, the packaged copies and the server-time text.</summary>
public sealed class ConfigurationTests
{
    /// <summary>
    /// Reads the copy in the test's output folder, so a missing asset throws here and fails the
    /// test before any comparison.
    /// </summary>
    private static string Packaged(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", name + ".txt"));

    [Fact]
    public void The_packaged_copies_are_the_default_documents()
    {
        var common = ServerDataJson.Parse<CommonData>(Packaged("CommonData"), "http://s", out _)!;
        var @base = ServerDataJson.Parse<BaseData>(Packaged("BaseData"), "http://s", out _)!;
        // The defaults are written, parsed with the same address and written again, so both sides
        // have been through the same address handling. Comparing the text covers what Write emits
        // without needing equality on the records.
        Assert.Equal(ServerDataJson.Write(ServerDataJson.Parse<CommonData>(ServerDataJson.Write(ServerDataDefaults.Common()), "http://s", out _)), ServerDataJson.Write(common));
        Assert.Equal(ServerDataJson.Write(ServerDataJson.Parse<BaseData>(ServerDataJson.Write(ServerDataDefaults.Base()), "http://s", out _)), ServerDataJson.Write(@base));
        Assert.Equal("http://s/publisher/exit", common.ExitPage.Portrait_Link);
        Assert.Matches("^[A-Z]{5}[0-9]{3}$", @base.Promo.PromoCode);
    }

    [Fact]
    public void Absent_keys_keep_defaults_with_rotational_showing_types_and_unknown_or_miscased_keys_are_ignored()
    {
        // "menuads" differs from MenuAds only in case, so its 0 is dropped and the list stays
        // empty. Promo is given in part: PromoCoins becomes 7 while PromoCode keeps its default.
        var data = ServerDataJson.Parse<BaseData>("{\"menuads\": [0], \"Other\": {\"x\": 1}, \"Promo\": {\"PromoCoins\": 7}}", "", out var error)!;
        Assert.Null(error);
        Assert.Equal(ADSHOWINGTYPE.ROTATIONAL, data.InterstitialAdsShowingType);
        Assert.Equal(ADSHOWINGTYPE.ROTATIONAL, data.RewardedAdsShowingType);
        Assert.Empty(data.MenuAds);
        Assert.Equal(7, data.Promo.PromoCoins);
        Assert.Equal("", data.Promo.PromoCode);
        Assert.Equal("", data.version.armv7);
    }

    /// <summary>
    /// Valid JSON is not enough: a null section, a null list element or a string in place of a list
    /// rejects the whole document, not just that key.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Promo\": null}")]
    [InlineData("{\"MenuAds\": [0, null]}")]
    [InlineData("{\"MenuAds\": \"0\"}")]
    [InlineData("null")]
    public void A_document_that_is_not_the_record_does_not_parse(string text)
    {
        Assert.Null(ServerDataJson.Parse<BaseData>(text, "", out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Messages_decode_their_character_references()
    {
        Assert.Equal("Love Marrowind - Running Game \n  Please Rate us!", ServerDataDefaults.Base().RatePopUp.message);
        var data = ServerDataJson.Parse<BaseData>("{\"SharePopUp\": {\"message\": \"Share &amp; win&#10;now\"}}", "", out _)!;
        Assert.Equal("Share & win\nnow", data.SharePopUp.message);
    }

    /// <summary>
    /// The form is day-month-year#hour:minute:second, so 5-3-2024 is 5 March. Leading zeros and a
    /// trailing newline are accepted; an impossible date such as 30 February, a missing # or year,
    /// or a leading minus gives null.
    /// </summary>
    public static TheoryData<string, DateTime?> TimeTexts => new()
    {
        { "5-3-2024#7:8:9", new DateTime(2024, 3, 5, 7, 8, 9) },
        { "05-03-2024#07:08:09\n", new DateTime(2024, 3, 5, 7, 8, 9) },
        { "31-12-1999#23:59:59", new DateTime(1999, 12, 31, 23, 59, 59) },
        { "30-2-2024#1:1:1", null },
        { "5-3-2024 7:8:9", null },
        { "5-3#7:8:9", null },
        { "<html>error</html>", null },
        { "-5-3-2024#7:8:9", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(TimeTexts))]
    public void Server_time_text_parses_day_first_and_anything_else_is_no_time(string text, DateTime? expected) =>
        Assert.Equal(expected, PluginManager.StringToDateTime(text));
}
