/*
 * Covers friendships kept by the backend, the social provider the same server offers, and the link
 * between the two. Social accounts are made over plain HTTP by SocialSignIn, and their access
 * tokens are then handed to backend clients to log in or to link an existing player. The friends
 * list can merge both sources, so the tests read it through one helper with a flag for including
 * social friends. As in any class with this set-up, each test case gets its own server and folder.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Dicewood.Services.Backend;

namespace Dicewood.Server.Tests.Backend;

public sealed class FriendsAndSocialTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dicewood-friends-").FullName;
    private BackendServer _server = null!;

    public async Task InitializeAsync() => _server = await BackendServer.StartAsync(_folder);

    /// <summary>
    /// The server has to stop first, since its data lies in the folder being deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Signs in with one fixed password, creating the social account the first time a name is used
    /// and finding it again afterwards. A refused sign-in throws here, so callers can rely on
    /// having a token.
    /// </summary>
    private async Task<SocialSignInResponse> SocialSignIn(string name)
    {
        using var http = _server.Http();
        var response = await http.PostAsJsonAsync("social/signin", new SocialSignInRequest(name, "social-secret"));
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<SocialSignInResponse>())!;
    }

    private static Task<Outcome<IReadOnlyList<FriendInfo>>> Friends(Player player, bool includeSocial) =>
        player.Call<IReadOnlyList<FriendInfo>>((ok, fail) => player.Client.GetFriendsList(includeSocial, ok, fail));

    [Fact]
    public async Task Friends_are_added_listed_and_removed_with_clear_errors()
    {
        var me = _server.NewPlayer();
        await me.SignIn();
        var other = _server.NewPlayer();
        var otherId = await other.SignIn();
        // The display name is set to the player's own id, so the list entry further down must
        // carry the same value twice.
        _ = (await other.Call<string>((ok, fail) => other.Client.UpdateTitleDisplayName(otherId, ok, fail))).Ok;

        _ = (await me.Call((ok, fail) => me.Client.AddFriend(otherId, ok, fail))).Ok;
        Assert.Equal(BackendErrorCodes.AlreadyFriends, (await me.Call((ok, fail) => me.Client.AddFriend(otherId, ok, fail))).Failed.Code);
        // This has the form of a player id but belongs to nobody, so the lookup fails and not the
        // input check.
        Assert.Equal(BackendErrorCodes.PlayerNotFound, (await me.Call((ok, fail) => me.Client.AddFriend("0123456789ABCDEF", ok, fail))).Failed.Code);
        // Adding oneself counts as invalid input, even though the id exists.
        Assert.Equal(BackendErrorCodes.InvalidInput, (await me.Call((ok, fail) => me.Client.AddFriend(me.Client.PlayerId!, ok, fail))).Failed.Code);

        var friend = Assert.Single((await Friends(me, false)).Ok);
        Assert.Equal((otherId, otherId), (friend.PlayerId, friend.TitleDisplayName));
        Assert.Empty((await Friends(other, false)).Ok); // adding is one way: the other side accepts by adding back

        _ = (await me.Call((ok, fail) => me.Client.RemoveFriend(otherId, ok, fail))).Ok;
        // Social friends are included this time, so an empty list means that no entry is left from
        // either source.
        Assert.Empty((await Friends(me, true)).Ok);
        // Removal is not silently repeatable: a second one reports that there is no such friend.
        Assert.Equal(BackendErrorCodes.NotFriends, (await me.Call((ok, fail) => me.Client.RemoveFriend(otherId, ok, fail))).Failed.Code);
    }

    [Fact]
    public async Task The_social_provider_signs_in_by_name_and_answers_me_with_a_picture()
    {
        var first = await SocialSignIn("Ada Lovelace");
        var again = await SocialSignIn("Ada Lovelace");
        Assert.Equal(first.Id, again.Id);
        // The id stays the same while each sign-in issues a new token.
        Assert.NotEqual(first.AccessToken, again.AccessToken);

        using var http = _server.Http();
        // The name belongs to whoever made it: another password gets no token.
        var impostor = await http.PostAsJsonAsync("social/signin", new SocialSignInRequest("Ada Lovelace", "guessed-it"));
        Assert.Equal(HttpStatusCode.Unauthorized, impostor.StatusCode);

        // The first token is used although a later sign-in issued another, so an older token keeps
        // working.
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", first.AccessToken);
        var me = (await http.GetFromJsonAsync<SocialUserInfo>("social/me"))!;
        Assert.Equal((first.Id, "Ada Lovelace"), (me.Id, me.Name));

        var picture = await http.GetAsync(me.Picture.Data.Url);
        Assert.Equal("image/png", picture.Content.Headers.ContentType!.MediaType);
        var png = await picture.Content.ReadAsByteArrayAsync();
        // A PNG file starts with these four bytes, so this checks the content itself and not only
        // the declared type.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);

        // Replaces the valid token on the same client, leaving the token as the only reason for
        // the 401.
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", "made-up");
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("social/me")).StatusCode);
    }

    [Fact]
    public async Task Social_login_takes_the_id_from_the_provider_and_linking_brings_social_friends()
    {
        // The random suffix keeps these names from meeting an existing social account with another
        // password.
        var ada = await SocialSignIn($"Ada {Guid.NewGuid():N}");
        var bob = await SocialSignIn($"Bob {Guid.NewGuid():N}");
        // Ada adds Bob at the social provider only. The backend learns of this friendship through
        // her linked account.
        using (var http = _server.Http())
        {
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", ada.AccessToken);
            (await http.PostAsJsonAsync("social/me/friends", new SocialAddFriendRequest(bob.Id))).EnsureSuccessStatusCode();
        }

        // Bob signs in to the backend with his social token: a new account.
        var bobDevice = _server.NewPlayer();
        var bobLogin = (await bobDevice.Call<LoginResult>((ok, fail) => bobDevice.Client.LoginWithSocialToken(bob.AccessToken, true, ok, fail))).Ok;
        Assert.True(bobLogin.NewlyCreated);
        // Creation is still allowed here, so NewlyCreated being false shows that the account was
        // found by its social id.
        var bobAgain = (await bobDevice.Call<LoginResult>((ok, fail) => bobDevice.Client.LoginWithSocialToken(bob.AccessToken, true, ok, fail))).Ok;
        Assert.Equal((bobLogin.PlayerId, false), (bobAgain.PlayerId, bobAgain.NewlyCreated));

        // Ada plays as a guest, then links her social account; Bob now shows up among her friends.
        var adaDevice = _server.NewPlayer();
        var adaId = await adaDevice.SignIn();
        // Ada's guest account has no social link yet, so including social friends adds nothing.
        Assert.Empty((await Friends(adaDevice, true)).Ok);
        // The force flag is set, yet a forged token is still refused: force does not replace a
        // valid token.
        Assert.Equal(BackendErrorCodes.InvalidSocialToken,
            (await adaDevice.Call((ok, fail) => adaDevice.Client.LinkSocialAccount("forged", true, ok, fail))).Failed.Code);
        _ = (await adaDevice.Call((ok, fail) => adaDevice.Client.LinkSocialAccount(ada.AccessToken, true, ok, fail))).Ok;
        // Bob appears because he already has a backend player tied to his social id, which gives
        // the entry both ids.
        var friend = Assert.Single((await Friends(adaDevice, true)).Ok);
        Assert.Equal((bobLogin.PlayerId, bob.Id), (friend.PlayerId, friend.SocialId));
        // The same list without social friends is empty, so linking did not create a backend
        // friendship.
        Assert.Empty((await Friends(adaDevice, false)).Ok);

        // Her social login now reaches the linked guest account.
        var adaPhone = _server.NewPlayer();
        // Creation is off, so this login can succeed only by finding the account Ada linked.
        Assert.Equal(adaId, (await adaPhone.Call<LoginResult>((ok, fail) => adaPhone.Client.LoginWithSocialToken(ada.AccessToken, false, ok, fail))).Ok.PlayerId);
    }

    /// <summary>
    /// The boolean passed to LinkSocialAccount is the force flag. The first player claims the
    /// account, the second is refused without force, and with force the link moves over.
    /// </summary>
    [Fact]
    public async Task A_claimed_social_account_moves_only_with_force()
    {
        var social = await SocialSignIn($"Cy {Guid.NewGuid():N}");
        var first = _server.NewPlayer();
        await first.SignIn();
        _ = (await first.Call((ok, fail) => first.Client.LinkSocialAccount(social.AccessToken, false, ok, fail))).Ok;

        var second = _server.NewPlayer();
        var secondId = await second.SignIn();
        Assert.Equal(BackendErrorCodes.LinkedAccountAlreadyClaimed,
            (await second.Call((ok, fail) => second.Client.LinkSocialAccount(social.AccessToken, false, ok, fail))).Failed.Code);
        _ = (await second.Call((ok, fail) => second.Client.LinkSocialAccount(social.AccessToken, true, ok, fail))).Ok;

        var phone = _server.NewPlayer();
        // A third client logs in with creation off and reaches the second player, which shows that
        // the link was moved and no longer leads to the first.
        Assert.Equal(secondId, (await phone.Call<LoginResult>((ok, fail) => phone.Client.LoginWithSocialToken(social.AccessToken, false, ok, fail))).Ok.PlayerId);
    }
}
