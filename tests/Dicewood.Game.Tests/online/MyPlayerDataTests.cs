/*
 * Pins down how MyPlayerData turns a record of text values into numbers, names and owned packs.
 * The cases go from no map at all, through a full and a sparse one, to values that cannot be read,
 * and compare what the getters return for each. Records are made in memory, so no device or server
 * takes part.
 */
using Dicewood.Game.Online;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Tests.Online;

public class MyPlayerDataTests
{
    /// <summary>
    /// Builds a record from key and value pairs; permission and time are the same for each entry. A
    /// key given twice makes ToDictionary throw.
    /// </summary>
    internal static MyPlayerData Loaded(params (string Key, string Value)[] entries) =>
        new(entries.ToDictionary(e => e.Key, e => new UserDataRecord(e.Value, DateTimeOffset.UnixEpoch, UserDataPermission.Public)),
            myData: false);

    [Fact]
    public void Empty_record_has_no_map_and_safe_defaults()
    {
        var record = new MyPlayerData();
        Assert.False(record.IsLoaded);
        Assert.Null(record.data);
        Assert.Equal(0, record.GetCoins());
        // -1 means that no record has been loaded; a loaded record without the key gives 0, so the
        // two cases can be told apart.
        Assert.Equal(-1, record.GetPlayedGamesCount());
        Assert.Equal(0, record.GetTotalEarnings());
        Assert.Equal("0", record.GetAvatarIndex());
        Assert.Equal("", record.GetChats());
        Assert.Equal("error", record.GetEmoji());
        Assert.Equal("You", record.GetPlayerName());
        Assert.False(record.OwnsChatPack(0));
        // Emoji pack 0 is owned even without a record, whereas chat pack 0 is not.
        Assert.True(record.OwnsEmojiPack(0));
        Assert.False(record.OwnsEmojiPack(1));
    }

    [Fact]
    public void Loaded_record_reads_every_key()
    {
        var record = Loaded(
            ("Coins", "12500"), ("TotalEarnings", "40000"), ("GamesPlayed", "31"), ("TwoPlayerWins", "9"),
            ("FourPlayerWins", "4"), ("AvatarIndex", "fb"), ("Chats", ";'1'"), ("Emoji", ";'0';'2'"),
            ("PlayerName", "Mira"), ("FortuneWheelLastFreeTime", "638000000000000000"));

        Assert.True(record.IsLoaded);
        Assert.Equal(12500, record.GetCoins());
        Assert.Equal(40000, record.GetTotalEarnings());
        Assert.Equal(31, record.GetPlayedGamesCount());
        Assert.Equal(9, record.GetTwoPlayerWins());
        Assert.Equal(4, record.GetFourPlayerWins());
        Assert.Equal("fb", record.GetAvatarIndex());
        Assert.Equal(";'1'", record.GetChats());
        Assert.Equal("Mira", record.GetPlayerName());
        Assert.Equal("638000000000000000", record.GetLastFortuneTime());

        // Emoji list 0 and 2 owns emoji packs 1 and 3 (pack 0 is free); chat list 1 owns chat pack 1 only.
        Assert.Equal([true, true, false, true, false, false], Enumerable.Range(0, 6).Select(record.OwnsEmojiPack));
        Assert.Equal([false, true, false, false, false, false], Enumerable.Range(0, 6).Select(record.OwnsChatPack));
    }

    [Fact]
    public void Loaded_record_without_optional_keys_uses_the_stand_ins()
    {
        // Coins alone is enough to count as a loaded record, so each getter below meets a map that
        // lacks its key.
        var record = Loaded(("Coins", "5000"));
        Assert.Equal("0", record.GetAvatarIndex());
        Assert.Equal("You", record.GetPlayerName());
        Assert.Equal("error", record.GetEmoji());
        Assert.Equal("", record.GetChats());
        Assert.Equal(0, record.GetPlayedGamesCount());
        Assert.Equal(0, record.GetTotalEarnings());
        Assert.Equal(0, record.GetTwoPlayerWins());
        Assert.Equal(0, record.GetFourPlayerWins());
        Assert.False(record.OwnsEmojiPack(1));
    }

    /// <summary>
    /// The rows cover blank text, words, a fraction, a grouped number and overflow: 2147483648 is
    /// one above the largest int and -2147483649 one below the smallest. Each must give 0 and not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("lots")]
    [InlineData("12.5")]
    [InlineData("1 000")]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("99999999999999999999999")]
    public void Damaged_numbers_read_as_zero(string damaged)
    {
        // The same damaged text goes under all five number keys, so a getter that parses
        // differently from the others shows up.
        var record = Loaded(("Coins", damaged), ("TotalEarnings", damaged), ("GamesPlayed", damaged),
            ("TwoPlayerWins", damaged), ("FourPlayerWins", damaged));
        Assert.Equal(
            [0, 0, 0, 0, 0],
            new[] { record.GetCoins(), record.GetTotalEarnings(), record.GetPlayedGamesCount(), record.GetTwoPlayerWins(), record.GetFourPlayerWins() });
    }

    [Fact]
    public void Nulls_from_a_damaged_wire_answer_read_as_missing()
    {
        // Two kinds of null: Coins has no entry object at all, while PlayerName has an entry whose
        // value is null. Both must read like a missing key.
        var record = new MyPlayerData(new Dictionary<string, UserDataRecord>
        {
            ["Coins"] = null!,
            ["PlayerName"] = new(null!, DateTimeOffset.UnixEpoch, UserDataPermission.Public),
        }, myData: false);

        Assert.Equal(0, record.GetCoins());
        Assert.Equal("You", record.GetPlayerName());
        // Saving over the null entry has to replace it, so that the next read gives 5 and not the
        // fallback 0.
        record.KeepSaved("Coins", "5");
        Assert.Equal(5, record.GetCoins());
    }
}
