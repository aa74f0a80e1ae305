/*
 * Checks the game's static tables and the deployment values read through StaticStrings. The table
 * and phrase tests need no device. The settings test registers its own DeploymentSettings and
 * reads them inside the device's Enter scope, because the same static properties answer
 * differently depending on which device is entered.
 */
using Dicewood.Engine;
using Dicewood.Game.Online;

namespace Dicewood.Game.Tests.Online;

public class StaticStringsTests
{
    [Fact]
    public void Parallel_tables_line_up_index_for_index()
    {
        // Screens index these tables with one shared index; a missing entry would crash a row.
        Assert.Equal(StaticStrings.bidValues.Length, StaticStrings.bidValuesStrings.Length);
        Assert.Equal(StaticStrings.chatNames.Length, StaticStrings.chatPrices.Length);
        Assert.Equal(StaticStrings.chatNames.Length, StaticStrings.chatMessagesExtended.Length);
        // Equal outer lengths say nothing about the inner arrays, so each pack is measured
        // separately.
        Assert.All(StaticStrings.chatMessagesExtended, pack => Assert.Equal(6, pack.Length));
        // Order() yields an ascending copy, so equality with the table itself means the bids
        // already stand in ascending order.
        Assert.Equal(StaticStrings.bidValues.Order(), StaticStrings.bidValues);
    }

    [Theory]
    [InlineData("dicewood:coins", "dicewood:coins", true)]
    [InlineData("dicewood:coins", "Dicewood:coins", false)]
    [InlineData("dicewood:coins", "", false)]
    [InlineData("", "", false)]      // an empty phrase turns the cheat off
    [InlineData("", null, false)]
    public void Cheat_phrase_matches_exactly_and_only_when_configured(string phrase, string? typed, bool matches) =>
        Assert.Equal(matches, StaticStrings.IsAddCoinsHack(phrase, typed));

    [Fact]
    public void Deployment_values_come_from_the_running_devices_settings()
    {
        using var device = new Device();
        device.Register(new DeploymentSettings { TidewireAppID = "rooms-east", AddCoinsHackString = "" });

        using (device.Enter())
        {
            Assert.Equal("rooms-east", StaticStrings.TidewireAppID);
            Assert.Equal(DeploymentSettings.Default.KeystoneTitleID, StaticStrings.KeystoneTitleID);
            // The registered phrase is empty, so even the default phrase is refused while this
            // device is entered.
            Assert.False(StaticStrings.IsAddCoinsHack(DeploymentSettings.Default.AddCoinsHackString));
        }
        Assert.Equal(DeploymentSettings.Default.TidewireAppID, StaticStrings.TidewireAppID);
    }
}
