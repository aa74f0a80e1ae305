/*
 * Runs the same assertions against SqlStore on a SQLite file and on a PostgreSQL schema, so a
 * difference between the engines shows up as one failing case. Each test opens its own store
 * through TestStore.OpenAsync, which also migrates it, and await using removes it at the end, so
 * no rows pass from one test to another. Time is an argument built from the fixed Now, so expiry
 * and sweeping are driven by offsets instead of waiting. The concurrency tests start many calls on
 * one store and check totals, because which call wins is not determined.
 */
using Dicewood.Server.Storage;
using Dicewood.Services.Backend;

namespace Dicewood.Server.Tests.Backend;

/// <summary>The storage contract, the same on SQLite and PostgreSQL.</summary>
public class StoreTests
{
    private static readonly DateTimeOffset Now = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Migrations_are_recorded_and_run_once(string engine)
    {
        // OpenAsync has already applied the steps, so this second run must find nothing left to do
        // and report 0.
        await using var test = await TestStore.OpenAsync(engine);
        Assert.Equal(0, await test.Store.MigrateAsync(Now));
        // The expected version comes from the last entry of Steps, so a new step needs no change
        // here as long as the newest one stays last.
        Assert.Equal(Migrations.Steps[^1].Version, await test.Store.SchemaVersionAsync());
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Racing_first_logins_of_one_custom_id_make_one_account(string engine)
    {
        await using var test = await TestStore.OpenAsync(engine);
        // Task.Run puts each call on the thread pool, so the twelve can overlap even where a call
        // does work before its first await. The flag true allows an unknown id to create an
        // account; with false, as for "device-2" below, the result is null.
        var logins = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => Task.Run(() => test.Store.LoginWithCustomIdAsync("device-1", true, Now))));
        Assert.Single(logins.Select(l => l!.Value.Account.PlayerId).Distinct());
        // The eleven callers that lose the race must get the winner's account with Created false;
        // an exception from any of them would already have failed WhenAll.
        Assert.Equal(1, logins.Count(l => l!.Value.Created));
        Assert.Null(await test.Store.LoginWithCustomIdAsync("device-2", false, Now));
        // The account a creating login hands back is the row as stored, for either kind of id.
        var created = logins.Single(l => l!.Value.Created)!.Value.Account;
        Assert.Equal(await test.Store.GetAccountAsync(created.PlayerId), created);
        // 1234 ticks are 123.4 microseconds. If the login returned the time it was given while the
        // store kept a coarser one, the comparison with the row read back would fail.
        var social = (await test.Store.LoginWithSocialIdAsync("social-1", true, Now.AddTicks(1234)))!.Value.Account;
        Assert.Equal(await test.Store.GetAccountAsync(social.PlayerId), social);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task A_sign_in_by_id_makes_the_account_its_record_once_and_its_session_in_one_write(string engine)
    {
        await using var test = await TestStore.OpenAsync(engine);
        var record = new Dictionary<string, string> { [InitialRecord.FirstLoginKey] = "1", ["Coins"] = "500" };
        // Creation is not allowed and the id is unknown, so the whole sign-in must do nothing: the
        // next line checks that the session "none" was not stored on its own.
        Assert.Null(await test.Store.SignInWithIdAsync(AccountIdKind.Custom, "nobody", false, record, "none", Now.AddDays(1), Now));
        Assert.Null(await test.Store.FindSessionAsync("none"));

        // Parallel first sign-ins of one device: one account, one starting record, every session kept.
        var first = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() =>
            test.Store.SignInWithIdAsync(AccountIdKind.Custom, "device", true, record, "t" + i, Now.AddDays(1), Now))));
        // Assert.Single also returns the element, so this both proves there is one account and
        // supplies its id.
        var player = Assert.Single(first.Select(f => f!.Value.Account.PlayerId).Distinct());
        Assert.Equal(1, first.Count(f => f!.Value.Created));
        Assert.Equal(1, first.Count(f => f!.Value.RecordWritten));
        // Sessions "t0" to "t7" must all lead to that player: losing the race to create the
        // account must not cost a caller its session.
        for (var i = 0; i < 8; i++) Assert.Equal(player, (await test.Store.FindSessionAsync("t" + i))!.Value.PlayerId);
        Assert.Equal("500", (await test.Store.GetUserDataAsync(player, false))!["Coins"].Value);

        // A record the player changed since is not set back by the next sign-in.
        await test.Store.UpdateUserDataAsync(player, new Dictionary<string, string> { ["Coins"] = "20" }, UserDataPermission.Public, Now, 100);
        var again = (await test.Store.SignInWithIdAsync(AccountIdKind.Custom, "device", true, record, "later", Now.AddDays(1), Now))!.Value;
        Assert.False(again.Created || again.RecordWritten);
        Assert.Equal("20", (await test.Store.GetUserDataAsync(player, false))!["Coins"].Value);

        var social = (await test.Store.SignInWithIdAsync(AccountIdKind.Social, "social-9", true, record, "s", Now.AddDays(1), Now))!.Value;
        Assert.Equal("social-9", social.Account.SocialId);
        Assert.Equal(await test.Store.GetAccountAsync(social.Account.PlayerId), social.Account);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Logins_sweep_away_expired_sessions_once_a_minute(string engine)
    {
        await using var test = await TestStore.OpenAsync(engine);
        var player = (await test.Store.LoginWithCustomIdAsync("p", true, Now))!.Value.Account.PlayerId;
        // "first" expires at +10 s. The create at +30 s comes less than a minute after the one at
        // +0 and leaves it in place; the create at +61 s sweeps it away.
        await test.Store.CreateSessionAsync("first", player, Now.AddSeconds(10), Now);
        await test.Store.CreateSessionAsync("second", player, Now.AddDays(1), Now.AddSeconds(30));
        // Expired, but the last sweep was under a minute ago: still stored (and refused by the session service).
        Assert.NotNull(await test.Store.FindSessionAsync("first"));
        await test.Store.CreateSessionAsync("third", player, Now.AddDays(1), Now.AddSeconds(61));
        Assert.Null(await test.Store.FindSessionAsync("first"));
        // The sweep goes by expiry, not by age: "second" was also stored before it, but is valid
        // for a day.
        Assert.NotNull(await test.Store.FindSessionAsync("second"));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Concurrent_updates_lose_no_key_and_never_pass_the_key_limit(string engine)
    {
        await using var test = await TestStore.OpenAsync(engine);
        var player = (await test.Store.LoginWithCustomIdAsync("p", true, Now))!.Value.Account.PlayerId;

        // The first accepted update adds two keys and each later one adds one, so n updates leave
        // n + 1 keys and the limit of 21 is reached at n = 20; the other ten are refused. If the
        // count were checked apart from the write, two callers could both see 20 keys and end at
        // 22.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => Task.Run(() =>
            test.Store.UpdateUserDataAsync(player, new Dictionary<string, string> { [$"k{i}"] = $"{i}", ["Shared"] = $"{i}" },
                UserDataPermission.Public, Now, maxKeys: 21))));

        // 21 keys fit: "Shared" and 20 others. Each refused update wrote nothing.
        Assert.Equal(20, outcomes.Count(o => o == UpdateUserDataOutcome.Updated));
        var data = (await test.Store.GetUserDataAsync(player, includePrivate: true))!;
        Assert.Equal(21, data.Count);
        // Task.WhenAll returns results in the order the tasks were given, so outcomes[i] belongs
        // to the update that wrote k{i}.
        var written = Enumerable.Range(0, 30).Where(i => outcomes[i] == UpdateUserDataOutcome.Updated).ToList();
        Assert.All(written, i => Assert.Equal($"{i}", data[$"k{i}"].Value));
        // Which accepted update wrote "Shared" last is open, but a number from a refused one would
        // mean that a refusal had still written part of its data.
        Assert.Contains(int.Parse(data["Shared"].Value), written);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task A_write_whose_caller_gave_up_changes_nothing_and_the_others_still_commit(string engine)
    {
        await using var test = await TestStore.OpenAsync(engine);
        var player = (await test.Store.LoginWithCustomIdAsync("p", true, Now))!.Value.Account.PlayerId;
        using var gaveUp = new CancellationTokenSource();
        gaveUp.Cancel();

        // ToList starts all ten calls before any is awaited, so the cancelled one is among writes
        // that are still under way.
        var writes = Enumerable.Range(0, 10).Select(i => test.Store.UpdateUserDataAsync(player, new Dictionary<string, string> { [$"k{i}"] = "v" },
            UserDataPermission.Public, Now, 100, i == 5 ? gaveUp.Token : CancellationToken.None)).ToList();

        // ThrowsAnyAsync also accepts derived types such as TaskCanceledException, which
        // ThrowsAsync would reject.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => writes[5]);
        foreach (var write in writes.Where((_, i) => i != 5)) Assert.Equal(UpdateUserDataOutcome.Updated, await write);
        var data = (await test.Store.GetUserDataAsync(player, includePrivate: true))!;
        // Ten writes less the cancelled one. The account holds no other keys, because
        // LoginWithCustomIdAsync, unlike SignInWithIdAsync, writes no starting record.
        Assert.Equal(9, data.Count);
        Assert.False(data.ContainsKey("k5"));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Reopening_the_database_keeps_accounts_data_sessions_and_friends(string engine)
    {
        await using var test = await TestStore.OpenAsync(engine);
        var a = (await test.Store.LoginWithCustomIdAsync("a", true, Now))!.Value.Account.PlayerId;
        var (_, b) = await test.Store.CreateEmailAccountAsync("b@example.com", null, "hash", Now);
        await test.Store.UpdateUserDataAsync(a, new Dictionary<string, string> { ["Coins"] = "42" }, UserDataPermission.Public, Now, 100);
        await test.Store.UpdateUserDataAsync(a, new Dictionary<string, string> { ["Note"] = "private" }, UserDataPermission.Private, Now, 100);
        await test.Store.AddFriendAsync(a, b!.PlayerId, Now);
        await test.Store.CreateSessionAsync("ticket-hash", a, Now.AddDays(1), Now);

        // ReopenAsync disposes the store used so far, so everything below must go through the one
        // it returns.
        var store = await test.ReopenAsync();
        Assert.Equal(a, (await store.LoginWithCustomIdAsync("a", false, Now))!.Value.Account.PlayerId);
        Assert.Equal(b.PlayerId, (await store.FindByEmailAsync("b@example.com"))!.PlayerId);
        Assert.Equal("42", (await store.GetUserDataAsync(a, false))!["Coins"].Value);
        Assert.False((await store.GetUserDataAsync(a, false))!.ContainsKey("Note"));
        Assert.Equal("private", (await store.GetUserDataAsync(a, true))!["Note"].Value);
        Assert.Equal(b.PlayerId, Assert.Single(await store.GetFriendsAsync(a, true)).PlayerId);
        Assert.Equal(a, (await store.FindSessionAsync("ticket-hash"))!.Value.PlayerId);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Reset_codes_work_once_and_only_before_they_expire(string engine)
    {
        await using var test = await TestStore.OpenAsync(engine);
        var (_, account) = await test.Store.CreateEmailAccountAsync("c@example.com", "cee", "hash", Now);
        // The email is new, so only the username "cee" can cause the refusal.
        Assert.Equal(CreateEmailAccountOutcome.UsernameTaken, (await test.Store.CreateEmailAccountAsync("d@example.com", "cee", "hash", Now)).Outcome);
        await test.Store.CreatePasswordResetAsync("fresh", account!.PlayerId, Now.AddHours(1));
        await test.Store.CreatePasswordResetAsync("stale", account.PlayerId, Now.AddHours(1));

        Assert.Equal(account.PlayerId, await test.Store.ConsumePasswordResetAsync("fresh", Now));
        Assert.Null(await test.Store.ConsumePasswordResetAsync("fresh", Now));
        Assert.Null(await test.Store.ConsumePasswordResetAsync("stale", Now.AddHours(2)));
        // The time goes back to Now, when the code would still be valid, so null can only come
        // from the late attempt above.
        Assert.Null(await test.Store.ConsumePasswordResetAsync("stale", Now)); // an expired try uses it up too
    }

    [UnixFact, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_new_sqlite_database_and_its_log_are_readable_by_the_owner_only()
    {
        await using var test = await TestStore.OpenAsync("sqlite");
        // The write gives the log file something to hold. The modes are checked while the store is
        // open, because SQLite normally deletes the -wal file when the last connection closes.
        await test.Store.LoginWithCustomIdAsync("owner", true, Now);
        var file = ((SqliteDialect)test.Store.Dialect).File;
        foreach (var path in new[] { file, file + "-wal" })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
