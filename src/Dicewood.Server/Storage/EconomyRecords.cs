using System.Globalization;

namespace Dicewood.Server.Storage;

/// <summary>The economy keys of one player's record, read inside an operation's transaction.</summary>
public sealed record Balance(long Coins, long TotalEarnings, long GamesPlayed, long TwoPlayerWins, long FourPlayerWins, string Chats, string Emoji)
{
    public const string CoinsKey = "Coins";
    public const string TotalEarningsKey = "TotalEarnings";
    public const string GamesPlayedKey = "GamesPlayed";
    public const string TwoPlayerWinsKey = "TwoPlayerWins";
    public const string FourPlayerWinsKey = "FourPlayerWins";
    public const string ChatsKey = "Chats";
    public const string EmojiKey = "Emoji";

    /// <summary>The keys only the coin operations write.</summary>
    public static readonly IReadOnlySet<string> Keys = new HashSet<string>(StringComparer.Ordinal)
        { CoinsKey, TotalEarningsKey, GamesPlayedKey, TwoPlayerWinsKey, FourPlayerWinsKey, ChatsKey, EmojiKey };

    /// <summary>A damaged or missing number counts as 0, as the game reads it.</summary>
    public static Balance From(IReadOnlyDictionary<string, string> values)
    {
        long Number(string key) => values.TryGetValue(key, out var text)
            && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        return new(Number(CoinsKey), Number(TotalEarningsKey), Number(GamesPlayedKey), Number(TwoPlayerWinsKey), Number(FourPlayerWinsKey),
            values.GetValueOrDefault(ChatsKey, ""), values.GetValueOrDefault(EmojiKey, ""));
    }

    /// <summary>The keys whose value differs from <paramref name="before"/> (all of them without one), as the record spells them.</summary>
    public IEnumerable<KeyValuePair<string, string>> ChangedSince(Balance? before)
    {
        static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);
        if (before is null || Coins != before.Coins) yield return new(CoinsKey, Text(Coins));
        if (before is null || TotalEarnings != before.TotalEarnings) yield return new(TotalEarningsKey, Text(TotalEarnings));
        if (before is null || GamesPlayed != before.GamesPlayed) yield return new(GamesPlayedKey, Text(GamesPlayed));
        if (before is null || TwoPlayerWins != before.TwoPlayerWins) yield return new(TwoPlayerWinsKey, Text(TwoPlayerWins));
        if (before is null || FourPlayerWins != before.FourPlayerWins) yield return new(FourPlayerWinsKey, Text(FourPlayerWins));
        if (before is null || Chats != before.Chats) yield return new(ChatsKey, Chats);
        if (before is null || Emoji != before.Emoji) yield return new(EmojiKey, Emoji);
    }
}

/// <summary>A match as the economy tracks it: its room, stake, seats and the humans who sat in it at the start.</summary>
public sealed record MatchSeed(string MatchId, string RoomName, int Stake, int Seats, int GameType, IReadOnlyList<string> Roster);

public sealed record MatchSeat(string PlayerId, bool Staked, string? Report);

public sealed record MatchRow(string MatchId, string RoomName, int Stake, int Seats, int GameType, int Settlement, IReadOnlyList<MatchSeat> Players)
{
    public MatchSeat? Seat(string playerId) => Players.FirstOrDefault(s => s.PlayerId == playerId);
}

/// <summary>What an operation decided: an answer to store under its key, and whether its writes stand.</summary>
public sealed record EconomyDecision(int Status, string Body)
{
    public bool Applied => Status == 200;
}

/// <summary>One coin operation as the store runs it.</summary>
/// <param name="Fingerprint">What the request asked for, so a key sent again with another request is caught.</param>
/// <param name="MatchId">The match to lock first, for match operations.</param>
/// <param name="Seed">Creates the match when it is not known yet (the first stake of a room).</param>
public sealed record EconomyOperation(string PlayerId, string Key, string Kind, string Fingerprint, string? MatchId = null, MatchSeed? Seed = null);

public enum EconomyRunOutcome { Ran, Replayed, KeyReused, PlayerNotFound }

/// <summary>The record a new account starts with, written by the server at its first sign-in.</summary>
public static class InitialRecord
{
    public const string FirstLoginKey = "TitleFirstLogin";
    public const string WheelLastFreeKey = "FortuneWheelLastFreeTime";

    /// <summary>In the order the game has always written it; the wheel time in ticks, as the game reads it.</summary>
    public static Dictionary<string, string> For(bool social, DateTimeOffset now)
    {
        static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);
        return new(StringComparer.Ordinal)
        {
            [Balance.TotalEarningsKey] = "0",
            [Balance.ChatsKey] = "",
            [Balance.EmojiKey] = "",
            [Balance.CoinsKey] = Text(social ? Services.Backend.EconomyTable.InitCoinsSocial : Services.Backend.EconomyTable.InitCoinsGuest),
            ["AvatarIndex"] = social ? "fb" : "0",
            [Balance.GamesPlayedKey] = "0",
            [Balance.TwoPlayerWinsKey] = "0",
            [Balance.FourPlayerWinsKey] = "0",
            [FirstLoginKey] = "1",
            [WheelLastFreeKey] = Text(now.UtcTicks),
        };
    }
}
