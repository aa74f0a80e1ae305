/*
 * Makes accounts straight on the server through a bare backend client, which skips the game's own
 * first writes, then signs in to the same accounts through a game device. The bare client reads
 * the player's record before and after, so the difference is what the game's sign-in wrote. The
 * server rig is started before the test and disposed after it, and all bare clients share one
 * callback queue.
 */
using Dicewood.Game.Online;
using Dicewood.Game.Scenes;
using Dicewood.Services;
using Dicewood.Services.Backend;
using static Dicewood.Game.Tests.Online.SessionRig;

namespace Dicewood.Game.Tests.Online;

/// <summary>An account whose first writes never landed is completed at its next sign-in, so no opponent sees a nameless seat.</summary>
public sealed class IncompleteAccountTests : IAsyncLifetime
{
    private SessionRig _rig = null!;

    public async Task InitializeAsync() => _rig = await SessionRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>A bare backend client on the rig's server, for accounts made without the game's first writes.</summary>
    private readonly CallbackQueue _queue = new();

    /// <summary>
    /// The caller's start function makes the login call and passes the player id to its second
    /// argument. Callbacks run when the queue is serviced, so the order is start, wait until idle,
    /// service, read; without the last two steps id would still be null and the method would throw.
    /// </summary>
    private async Task<(HttpBackendClient Client, string PlayerId)> Bare(Func<HttpBackendClient, Action<string>, Action<BackendError>, Task> start)
    {
        var client = new HttpBackendClient(new HttpClient { BaseAddress = new Uri(_rig.Address + "/") }, _queue, StaticStrings.KeystoneTitleID);
        string? id = null;
        await start(client, v => id = v, e => throw new InvalidOperationException(e.ToString()));
        await client.WhenIdle();
        _queue.Service();
        return (client, id ?? throw new InvalidOperationException("no answer"));
    }

    /// <summary>
    /// Uses the same wait-then-service order as Bare. A backend error throws instead of returning
    /// an empty record, so a missing key in the result really means the key was not stored.
    /// </summary>
    private async Task<IReadOnlyDictionary<string, UserDataRecord>> Record(HttpBackendClient client, string id)
    {
        IReadOnlyDictionary<string, UserDataRecord>? data = null;
        client.GetUserData(id, d => data = d, e => throw new InvalidOperationException(e.ToString()));
        await client.WhenIdle();
        _queue.Service();
        return data!;
    }

    [Fact]
    public async Task A_guest_without_a_name_gets_a_guest_name_and_an_email_account_without_its_kind_gets_it()
    {
        var customId = Guid.NewGuid().ToString("D");
        var (guestClient, guestId) = await Bare((c, ok, fail) =>
        {
            c.LoginWithCustomId(customId, true, r => ok(r.PlayerId), fail);
            return Task.CompletedTask;
        });
        Assert.False((await Record(guestClient, guestId)).ContainsKey(MyPlayerData.PlayerName));

        var device = _rig.NewDevice("guest");
        // Planting the id before sign-in makes the device log in to the half-made account instead
        // of a new one, which the KeystoneId check confirms.
        device.Prefs.SetString(KeystoneManager.UniqueIdentifierKey, customId);
        await SignInAsGuest(device);
        Assert.Equal(guestId, Manager(device).KeystoneId);
        Assert.Matches("^Guest[0-8]{6}$", (await Record(guestClient, guestId))[MyPlayerData.PlayerName].Value);

        var (mailClient, mailId) = await Bare((c, ok, fail) =>
        {
            c.RegisterUser("half@example.org", "half-done-1", null, false, r => ok(r.PlayerId), fail);
            return Task.CompletedTask;
        });
        Assert.False((await Record(mailClient, mailId)).ContainsKey(MyPlayerData.LoggedTypeKey));
        var mail = _rig.NewDevice("mail");
        var front = await AgreedSignInFront(mail);
        Click(mail, front.emailButton);
        (front.forms.loginEmail.Text, front.forms.loginPassword.Text) = ("half@example.org", "half-done-1");
        Click(mail, front.loginButton);
        await Until(mail, () => SceneOf(mail) == MenuScene.Name);
        var record = await Record(mailClient, mailId);
        Assert.Equal((KeystoneManager.EmailType, "half"), (record[MyPlayerData.LoggedTypeKey].Value, record[MyPlayerData.PlayerName].Value));
    }
}
