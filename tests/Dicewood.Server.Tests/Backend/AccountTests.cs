/*
 * Exercises account handling through the real client against a running server: guest, e-mail and
 * refused logins, registration rules, password recovery, display names and rate limits. xUnit
 * builds a new instance for each test case, so InitializeAsync starts a server on a folder no
 * other case shares, and DisposeAsync takes both away. A test asks the server for players, wraps a
 * callback-style client call in Call, and reads the outcome through Ok or Failed, which throw when
 * the result went the other way. Where the client's answer is not enough, tests read the store
 * directly or post raw HTTP. The rate limit tests start a second, stricter server.
 */
using System.Net.Http.Json;
using Dicewood.Server.Storage;
using Dicewood.Services.Backend;
using Microsoft.Extensions.DependencyInjection;

namespace Dicewood.Server.Tests.Backend;

public sealed class AccountTests : IAsyncLifetime
{
    /// <summary>
    /// Created when the instance is constructed, before InitializeAsync runs, so the path is ready
    /// when the server starts.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("dicewood-accounts-").FullName;
    private BackendServer _server = null!;

    public async Task InitializeAsync() => _server = await BackendServer.StartAsync(_folder);

    public async Task DisposeAsync()
    {
        // The server goes first, because it keeps its data in this folder and the recursive delete
        // could fail on files still open.
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Custom_id_login_creates_the_account_once_and_then_finds_it()
    {
        // Two separate clients present this one id, so the second login can only find the account
        // through the server and not through state held in a client.
        var customId = Guid.NewGuid().ToString();
        var install = _server.NewPlayer();
        var first = (await install.Call<LoginResult>((ok, fail) => install.Client.LoginWithCustomId(customId, true, ok, fail))).Ok;
        var device = _server.NewPlayer();
        var again = (await device.Call<LoginResult>((ok, fail) => device.Client.LoginWithCustomId(customId, true, ok, fail))).Ok;

        Assert.True(first.NewlyCreated);
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.PlayerId, again.PlayerId);
        // Player ids are sixteen upper-case hexadecimal digits; the ticket checked next differs
        // per login even though the id stays the same.
        Assert.Matches("^[0-9A-F]{16}$", again.PlayerId);
        Assert.NotEqual(first.SessionTicket, again.SessionTicket);
        Assert.Equal(again.PlayerId, device.Client.PlayerId);
    }

    /// <summary>
    /// Each row holds a label for the test report, the kind that selects the login made below, and
    /// the error code it must end in.
    /// </summary>
    public static TheoryData<string, string, string> RefusedLogins => new()
    {
        { "unknown custom id without create", "custom", BackendErrorCodes.AccountNotFound },
        { "another title", "title", BackendErrorCodes.InvalidTitleId },
        { "empty custom id", "empty", BackendErrorCodes.InvalidInput },
        { "forged social token", "social", BackendErrorCodes.InvalidSocialToken },
        { "wrong password", "password", BackendErrorCodes.InvalidCredentials },
        { "unknown e-mail", "email", BackendErrorCodes.InvalidCredentials },
    };

    [Theory]
    [MemberData(nameof(RefusedLogins))]
    public async Task Refused_logins_answer_with_their_code_and_leave_the_client_signed_out(string _, string kind, string code)
    {
        // Registered for each row, though only the "password" row needs it: that case must fail on
        // a real address with the wrong password, not on a missing account.
        var setup = _server.NewPlayer();
        var email = $"p{Guid.NewGuid():N}@example.com";
        Assert.NotNull((await setup.Call<RegisterResult>((ok, fail) => setup.Client.RegisterUser(email, "dice-secret1", null, false, ok, fail))).Ok.PlayerId);

        var player = _server.NewPlayer();
        // The client sends its own TitleId, so changing it before the call makes the request name
        // a title other than the server's "D1CE".
        if (kind == "title") player.Client.TitleId = "OTHER";
        var outcome = await player.Call<LoginResult>((ok, fail) =>
        {
            switch (kind)
            {
                // The create flag is true only for "title". With "custom" it is false, so a fresh
                // id ends in AccountNotFound; with "title" creation is allowed, which leaves the
                // title as the only reason to refuse.
                case "custom" or "title": player.Client.LoginWithCustomId(Guid.NewGuid().ToString(), kind == "title", ok, fail); break;
                case "empty": player.Client.LoginWithCustomId("", true, ok, fail); break;
                case "social": player.Client.LoginWithSocialToken("forged-token", true, ok, fail); break;
                case "password": player.Client.LoginWithEmail(email, "secret2", ok, fail); break;
                // Prefixing the registered address gives one without an account while the password
                // is right for the original. The expected code equals that of a wrong password, so
                // the answer does not tell the two apart.
                default: player.Client.LoginWithEmail("nobody" + email, "dice-secret1", ok, fail); break;
            }
        });
        Assert.Equal(code, outcome.Failed.Code);
        Assert.False(player.Client.IsSignedIn);
    }

    /// <summary>
    /// Five characters are too short and six are enough: "12345" gets the general input message,
    /// "k7pq2x" passes, and "123456" is long enough but common. "PassWord" and " qwerty " show that
    /// the common check ignores case and surrounding spaces. The last row mixes a tab, a control
    /// character and a no-break space, which count as blank too.
    /// </summary>
    [Theory]
    [InlineData("12345", "Invalid input specified")]
    [InlineData("k7pq2x", null)]
    [InlineData("123456", "This password is too common. Choose another.")]
    [InlineData("PassWord", "This password is too common. Choose another.")]
    [InlineData(" qwerty ", "This password is too common. Choose another.")]
    [InlineData("        ", "The password must hold more than spaces.")]
    [InlineData(" \t \u0001 \u00a0 ", "The password must hold more than spaces.")]
    public async Task Registration_keeps_the_length_rule_and_refuses_blank_and_common_passwords(string password, string? refusal)
    {
        var player = _server.NewPlayer();
        var outcome = await player.Call<RegisterResult>((ok, fail) =>
            player.Client.RegisterUser($"r{Guid.NewGuid():N}@example.com", password, null, false, ok, fail));
        // A null refusal marks a password that must be accepted; success also signs the client in,
        // which the matching player id shows.
        if (refusal is null)
        {
            Assert.Equal(outcome.Ok.PlayerId, player.Client.PlayerId);
        }
        else
        {
            // The code is the same for each refusal, so the message is compared as well to prove
            // which rule applied.
            Assert.Equal((BackendErrorCodes.InvalidInput, refusal), (outcome.Failed.Code, outcome.Failed.Message));
        }
    }

    [Fact]
    public async Task An_e_mail_account_signs_in_with_its_password_and_its_address_is_taken()
    {
        var email = $"m{Guid.NewGuid():N}@example.com";
        var owner = _server.NewPlayer();
        var registered = (await owner.Call<RegisterResult>((ok, fail) => owner.Client.RegisterUser(email, "hunter22", null, false, ok, fail))).Ok;

        var device = _server.NewPlayer();
        var login = (await device.Call<LoginResult>((ok, fail) => device.Client.LoginWithEmail(email, "hunter22", ok, fail))).Ok;
        Assert.Equal(registered.PlayerId, login.PlayerId);
        Assert.False(login.NewlyCreated);

        // A third client with a different password shows that the address alone is enough to
        // refuse the registration.
        var copy = _server.NewPlayer();
        var taken = await copy.Call<RegisterResult>((ok, fail) => copy.Client.RegisterUser(email, "another1", null, false, ok, fail));
        Assert.Equal(BackendErrorCodes.EmailAddressNotAvailable, taken.Failed.Code);

        // Only a hash is stored.
        var account = await _server.Services.GetRequiredService<IBackendStore>().GetAccountAsync(registered.PlayerId);
        Assert.DoesNotContain("hunter22", account!.PasswordHash);
    }

    [Fact]
    public async Task Recovery_mail_goes_to_the_outbox_and_its_code_resets_the_password_once()
    {
        var email = $"lost{Guid.NewGuid():N}@example.com";
        var owner = _server.NewPlayer();
        _ = (await owner.Call<RegisterResult>((ok, fail) => owner.Client.RegisterUser(email, "forgotten1", null, false, ok, fail))).Ok;

        var player = _server.NewPlayer();
        _ = (await player.Call((ok, fail) => player.Client.SendAccountRecoveryEmail(email, ok, fail))).Ok;
        // An unknown address is answered alike, so the call tells nobody which addresses have accounts.
        _ = (await player.Call((ok, fail) => player.Client.SendAccountRecoveryEmail("x" + email, ok, fail))).Ok;
        // The call succeeded for the unknown address, so only the empty outbox shows that no mail
        // was written.
        Assert.Empty(await _server.Services.GetRequiredService<IBackendStore>().GetOutboxAsync("x" + email));

        var mail = Assert.Single(await _server.Services.GetRequiredService<IBackendStore>().GetOutboxAsync(email));
        // The code is recognised by its length: it stands alone on a line of 43 characters after
        // trimming, which also removes a carriage return. Single fails if no line or more than one
        // has that length, so a change to the mail text or code length must be matched here and in
        // BackendServer.ResetCodes.
        var code = mail.Body.Split('\n').Select(l => l.Trim()).Single(l => l.Length == 43);
        Assert.Contains("/backend/account/reset-password?code=", mail.Body);

        using var http = _server.Http();
        // A refused password must not use up the code. The request after this one sends the same
        // code with an acceptable password and succeeds.
        var common = await http.PostAsJsonAsync("backend/account/reset-password", new ResetPasswordRequest(code, "password1"));
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, common.StatusCode);
        Assert.Contains("too common", await common.Content.ReadAsStringAsync());
        var reset = await http.PostAsJsonAsync("backend/account/reset-password", new ResetPasswordRequest(code, "remembered1"));
        Assert.True(reset.IsSuccessStatusCode);
        // The code was spent by the successful reset, so even an acceptable password now gets
        // Unauthorized.
        var reused = await http.PostAsJsonAsync("backend/account/reset-password", new ResetPasswordRequest(code, "stolen123"));
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, reused.StatusCode);

        var login = await player.Call<LoginResult>((ok, fail) => player.Client.LoginWithEmail(email, "remembered1", ok, fail));
        Assert.NotNull(login.Ok);
        // Tried after the new password has worked, to show that the reset replaced the old one and
        // did not just add a second.
        var old = await player.Call<LoginResult>((ok, fail) => player.Client.LoginWithEmail(email, "forgotten1", ok, fail));
        Assert.Equal(BackendErrorCodes.InvalidCredentials, old.Failed.Code);
    }

    [Fact]
    public async Task A_forged_host_header_does_not_redirect_the_recovery_link()
    {
        var email = $"host{Guid.NewGuid():N}@example.com";
        var owner = _server.NewPlayer();
        _ = (await owner.Call<RegisterResult>((ok, fail) => owner.Client.RegisterUser(email, "dice-secret9", null, false, ok, fail))).Ok;

        using var http = _server.Http();
        using var request = new HttpRequestMessage(HttpMethod.Post, "backend/account/recovery-email")
        {
            Content = JsonContent.Create(new RecoveryEmailRequest(BackendServer.TitleId, email)),
        };
        // Overrides only the header. The connection still goes to the client's base address, so
        // the server receives the request under a host name that is not its own.
        request.Headers.Host = "attacker.example";
        Assert.True((await http.SendAsync(request)).IsSuccessStatusCode);

        var mail = Assert.Single(await _server.Services.GetRequiredService<IBackendStore>().GetOutboxAsync(email));
        Assert.DoesNotContain("attacker.example", mail.Body);
        // The link must start with the address the server listens on, whatever host the request
        // named.
        Assert.Contains($"{_server.Address}/backend/account/reset-password?code=", mail.Body);
    }

    [Fact]
    public async Task The_title_display_name_is_set_and_shows_in_a_friends_list()
    {
        var player = _server.NewPlayer();
        var id = await player.SignIn();
        // The player id doubles as the display name here, so the friend's list can be checked
        // against a value unique to this player.
        Assert.Equal(id, (await player.Call<string>((ok, fail) => player.Client.UpdateTitleDisplayName(id, ok, fail))).Ok);
        // The refused 65-character name must also leave the stored one alone: the friend's list
        // read below still has to show the id.
        var bad = await player.Call<string>((ok, fail) => player.Client.UpdateTitleDisplayName(new string('x', 65), ok, fail));
        Assert.Equal(BackendErrorCodes.InvalidInput, bad.Failed.Code);

        var friend = _server.NewPlayer();
        await friend.SignIn();
        _ = (await friend.Call((ok, fail) => friend.Client.AddFriend(id, ok, fail))).Ok;
        var list = (await friend.Call<IReadOnlyList<FriendInfo>>((ok, fail) => friend.Client.GetFriendsList(true, ok, fail))).Ok;
        Assert.Equal(id, Assert.Single(list).TitleDisplayName);
    }

    [Fact]
    public async Task New_guest_accounts_are_limited_per_address_and_existing_ones_still_sign_in()
    {
        // A subfolder keeps this server's data apart from the shared server's, and DisposeAsync
        // removes it with the parent. The await using ends when the test method does, so this
        // server is gone before that delete.
        await using var strict = await BackendServer.StartAsync(Path.Combine(_folder, "guests"),
            settings: new Dictionary<string, string?> { ["Backend:RateLimit:NewGuestsPerAddress"] = "3" });
        var player = strict.NewPlayer();
        // Three new guests use up the allowance of 3, so "guest3" is the fourth account from the
        // same loopback address.
        for (var i = 0; i < 3; i++) await player.SignIn("guest" + i);

        var refused = await player.Call<LoginResult>((ok, fail) => player.Client.LoginWithCustomId("guest3", true, ok, fail));
        Assert.Equal(BackendErrorCodes.TooManyRequests, refused.Failed.Code);
        var existing = strict.NewPlayer();
        // The create flag is true here as well, yet "guest0" already exists, so the login creates
        // nothing and is let through while the limit is reached.
        Assert.False((await existing.Call<LoginResult>((ok, fail) => existing.Client.LoginWithCustomId("guest0", true, ok, fail))).Ok.NewlyCreated);

        // The limit follows the server's clock, so moving it ten minutes frees the allowance
        // without waiting, and the id refused above can now be created.
        strict.Clock.Advance(TimeSpan.FromMinutes(10));
        await player.SignIn("guest3");
    }

    [Fact]
    public async Task Login_is_rate_limited_per_address()
    {
        // Only the login limit is lowered. The guest limit keeps the 100000 set by BackendServer,
        // so it cannot be what refuses the third login.
        await using var strict = await BackendServer.StartAsync(Path.Combine(_folder, "strict"),
            settings: new Dictionary<string, string?> { ["Backend:RateLimit:LoginPermitLimit"] = "2" });
        var player = strict.NewPlayer();
        for (var i = 0; i < 2; i++) await player.SignIn();
        var refused = await player.Call<LoginResult>((ok, fail) => player.Client.LoginWithCustomId("one-more", true, ok, fail));
        Assert.Equal(BackendErrorCodes.TooManyRequests, refused.Failed.Code);
    }
}
