/*
 * Checks the rules for names through three entrances: the title display name, the "PlayerName"
 * entry of the user data, and the social sign-in. One test sends names with hidden characters and
 * expects a refusal from all three. The others send names that only look different and expect one
 * normalised form back, seen by a friend's client or proved by landing on the same social user.
 * Each case starts its own server through EngineServer, and the normalising tests also run on
 * PostgreSQL where it is available.
 */
using System.Net;
using System.Net.Http.Json;
using Dicewood.Services.Backend;

namespace Dicewood.Server.Tests.Backend;

/// <summary>Names other players see are kept in one form and hold nothing invisible, so no two players look
/// the same: display names, the player name in the user data, and social names, where a look-alike is the same user.</summary>
public sealed class NameTests
{
    /// <summary>
    /// Covers direction controls, zero-width characters, a byte order mark, a soft hyphen, a tab, a
    /// line separator and a private-use character. The last name is nothing but a zero-width space,
    /// so it would look empty.
    /// </summary>
    public static TheoryData<string> Hidden => new()
    {
        "\u202eadmin\u200b\u200d", "ad\u200bmin", "ad\u200dmin", "admin\u2066", "\ufeffadmin", "ad\u00admin",
        "ad\tmin", "ad\u2028min", "ad\ue000min", "\u200b",
    };

    [Theory]
    [MemberData(nameof(Hidden))]
    public async Task Invisible_and_direction_changing_characters_are_refused_in_every_kind_of_name(string name)
    {
        await using var running = await EngineServer.StartAsync("sqlite");
        var player = running.Server.NewPlayer();
        await player.SignIn();

        var display = await player.Call<string>((ok, fail) => player.Client.UpdateTitleDisplayName(name, ok, fail));
        Assert.Equal(BackendErrorCodes.InvalidInput, display.Failed.Code);
        // "PlayerName" is the key under which user data is held to the name rules; the display
        // name test below shows another key taking the same text untouched.
        var shown = await player.Call((ok, fail) => player.Client.UpdateUserData(new Dictionary<string, string> { ["PlayerName"] = name }, UserDataPermission.Public, ok, fail));
        Assert.Equal(BackendErrorCodes.InvalidInput, shown.Failed.Code);
        using var http = running.Server.Http();
        var social = await http.PostAsJsonAsync("social/signin", new SocialSignInRequest(name, "social-secret"));
        Assert.Equal(HttpStatusCode.BadRequest, social.StatusCode);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Display_names_are_kept_normalised(string engine)
    {
        await using var running = await EngineServer.StartAsync(engine);
        var player = running.Server.NewPlayer();
        var id = await player.SignIn();
        var friend = running.Server.NewPlayer();
        await friend.SignIn();
        _ = (await friend.Call((ok, fail) => friend.Client.AddFriend(id, ok, fail))).Ok;

        // Full-width letters become plain ones, outer spaces go and inner runs shrink to one
        // space, with U+3000 counted as a space. The "ﬁ" ligature splits into two letters, while
        // the emoji survives.
        foreach (var (given, kept) in new[] { ("ＡＤＭＩＮ", "ADMIN"), ("  Ada \u3000  Lovelace ", "Ada Lovelace"), ("ﬁsh 🎲", "fish 🎲") })
        {
            Assert.Equal(kept, (await player.Call<string>((ok, fail) => player.Client.UpdateTitleDisplayName(given, ok, fail))).Ok);
            var list = (await friend.Call<IReadOnlyList<FriendInfo>>((ok, fail) => friend.Client.GetFriendsList(false, ok, fail))).Ok;
            Assert.Equal(kept, Assert.Single(list).TitleDisplayName);
            // The same text goes under both keys: "PlayerName" must come back normalised and
            // "Motto" exactly as given, so the rule does not spill over to other data.
            _ = (await player.Call((ok, fail) => player.Client.UpdateUserData(new Dictionary<string, string> { ["PlayerName"] = given, ["Motto"] = given },
                UserDataPermission.Public, ok, fail))).Ok;
            var data = (await friend.Call<IReadOnlyDictionary<string, UserDataRecord>>((ok, fail) => friend.Client.GetUserData(id, ok, fail))).Ok;
            Assert.Equal((kept, given), (data["PlayerName"].Value, data["Motto"].Value));
        }
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task A_look_alike_social_name_is_the_same_user(string engine)
    {
        await using var running = await EngineServer.StartAsync(engine);
        using var http = running.Server.Http();
        var first = await http.PostAsJsonAsync("social/signin", new SocialSignInRequest("Ada  Lovelace", "social-secret"));
        var ada = (await first.Content.ReadFromJsonAsync<SocialSignInResponse>())!;
        Assert.Equal("Ada Lovelace", ada.Name);

        // Full-width letters with a different secret. Unauthorized shows that the name matched the
        // existing user; a name taken as new would have been signed up instead.
        var lookAlike = await http.PostAsJsonAsync("social/signin", new SocialSignInRequest("Ａｄａ Lovelace", "another-secret"));
        Assert.Equal(HttpStatusCode.Unauthorized, lookAlike.StatusCode);
        // Here the secret is right and the name differs by full-width letters, a no-break space
        // and a trailing space, so the sign-in must return the first user's id.
        var again = await http.PostAsJsonAsync("social/signin", new SocialSignInRequest("Ａｄａ\u00a0Lovelace ", "social-secret"));
        Assert.Equal(ada.Id, (await again.Content.ReadFromJsonAsync<SocialSignInResponse>())!.Id);
    }
}
