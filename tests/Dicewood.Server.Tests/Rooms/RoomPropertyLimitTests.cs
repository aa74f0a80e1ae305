/*
 * Floods a room with property changes until the service refuses one, then checks that the refused
 * change left nothing behind and that a second client can still join. The other test disconnects
 * its clients and checks that the hub's room and app counts fall to zero. Each test starts its own
 * server rig and waits through its Until before asserting.
 */
using Dicewood.Services.Rooms;
using Microsoft.Extensions.DependencyInjection;

namespace Dicewood.Server.Tests.Rooms;

/// <summary>A room's properties stay small enough for every client to decode its join and list messages;
/// an empty room leaves nothing behind in the service.</summary>
public sealed class RoomPropertyLimitTests
{
    public static TheoryData<string, int, int> Floods => new()
    {
        // case, keys per change, characters per value
        { "long values", 1, 3000 },
        { "many keys", 100, 1 },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task Properties_past_the_limit_are_refused_whole_and_the_room_stays_joinable(string _, int keysPerChange, int valueLength)
    {
        await using var rig = await ServerRig.StartServerAsync();
        var a = await rig.CreateAsync("a", "table", new RoomOptions { MaxPlayers = 4 });
        (short Code, string Message)? refused = null;
        ((RoomsClientBase)a.Client).SetRoomPropertiesFailed += (code, message) => refused = (code, message);

        var sent = 0;
        while (refused is null)
        {
            Assert.True(sent < 2000, "the flood was never refused");
            // Numbering goes on from the last change, so no key is overwritten: with 100 keys per
            // change, the second sends k100 to k199.
            var change = Enumerable.Range(sent, keysPerChange).ToDictionary(i => "k" + i, _ => WireValue.Of(new string('x', valueLength)));
            sent += keysPerChange;
            Assert.True(a.Client.SetRoomProperties(change));
            // One change is in flight at a time: it ends in a refusal or with its last key visible
            // to the sender, which keeps the count below exact.
            await rig.Until(() => refused is not null || a.Client.CurrentRoom!.CustomProperties.ContainsKey("k" + (sent - 1)));
        }

        Assert.Equal(RoomErrorCode.PropertyLimit, refused.Value.Code);
        Assert.Contains("limited", refused.Value.Message);
        var kept = a.Client.CurrentRoom!.CustomProperties.Count;
        // Only the last change was refused, and as a whole, so exactly its keys are missing.
        Assert.Equal(sent - keysPerChange, kept);
        var b = await rig.ConnectAsync("b");
        await rig.JoinAsync(b, "table");
        Assert.Equal(kept, b.Client.CurrentRoom!.CustomProperties.Count);

        // Removing keys makes room again.
        Assert.True(a.Client.SetRoomProperties(new Dictionary<string, WireValue> { ["k0"] = WireValue.None }));
        await rig.Until(() => !b.Client.CurrentRoom!.CustomProperties.ContainsKey("k0"));
    }

    [Fact]
    public async Task An_emptied_room_and_an_app_nobody_uses_are_forgotten()
    {
        await using var rig = await ServerRig.StartServerAsync();
        var hub = (RoomsHub)rig.Server.Services.GetRequiredService<IRoomsService>();
        var a = await rig.CreateAsync("a", "table", new RoomOptions { MaxPlayers = 4 });
        var b = await rig.ConnectAsync("b", appId: "made-up-app");
        // b has no room, but its app id makes a second app: one room, two apps.
        Assert.Equal((1, 2), (hub.RoomCount, hub.AppCount));

        a.Client.Disconnect();
        b.Client.Disconnect();
        await rig.Until(() => hub.ConnectedCount == 0);
        Assert.Equal((0, 0), (hub.RoomCount, hub.AppCount));
    }
}
