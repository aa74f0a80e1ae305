using Dicewood.Services.Backend;

namespace Dicewood.Game.Online;

/// <summary>
/// The player record: the account's user data on the backend, a map from key to value text. It is empty
/// (no map) until loaded. Getters read the map; the device's <see cref="PlayerAccount"/> is what changes it.
/// Damaged values never throw: a number that does not parse reads as 0.
/// </summary>
public sealed class MyPlayerData
{
    public const string CoinsKey = "Coins";
    public const string TotalEarningsKey = "TotalEarnings";
    public const string GamesPlayedKey = "GamesPlayed";
    public const string TwoPlayerWinsKey = "TwoPlayerWins";
    public const string FourPlayerWinsKey = "FourPlayerWins";
    public const string PlayerName = "PlayerName";
    public const string ChatsKey = "Chats";
    public const string EmojiKey = "Emoji";
    public const string AvatarIndexKey = "AvatarIndex";
    public const string FortuneWheelLastFreeKey = "FortuneWheelLastFreeTime";
    public const string TitleFirstLoginKey = "TitleFirstLogin";
    public const string LoggedTypeKey = "LoggedType";
    public const string FacebookIDKey = "FacebookID";
    public const string PlayerAvatarUrlKey = "PlayerAvatarUrl";

    /// <summary>"AvatarIndex" value meaning the social network's profile picture.</summary>
    public const string FacebookAvatarIndex = "fb";

    private readonly Dictionary<string, UserDataRecord>? _data;

    // Keys whose damaged number was already logged, so a label polling the value does not flood the log.
    private HashSet<string>? _reportedBadNumbers;

    /// <summary>An empty record: no map, as before sign-in.</summary>
    public MyPlayerData() { }

    /// <summary>
    /// Wraps a loaded map. For the own record (<paramref name="myData"/>) it also sets the game state's own
    /// avatar and name.
    /// </summary>
    public MyPlayerData(IReadOnlyDictionary<string, UserDataRecord> data, bool myData)
    {
        _data = new Dictionary<string, UserDataRecord>(data, StringComparer.Ordinal);
        if (myData)
        {
            PlayerRecordHost.SetOwnAvatarAndName(GetAvatarIndex(), GetPlayerName(), GetValue(PlayerAvatarUrlKey));
            PlayerRecordHost.Log("MY DATA LOADED");
        }
    }

    /// <summary>The loaded map, or null while the record is empty.</summary>
    public IReadOnlyDictionary<string, UserDataRecord>? data => _data;

    public bool IsLoaded => _data is not null;

    /// <summary>The value text of <paramref name="key"/>, or null when the record is empty or lacks it.</summary>
    public string? GetValue(string key) =>
        _data is not null && _data.TryGetValue(key, out var record) ? record?.Value : null;

    public int GetCoins() => GetNumber(CoinsKey);

    public int GetTotalEarnings() => GetNumber(TotalEarningsKey);

    public int GetTwoPlayerWins() => GetNumber(TwoPlayerWinsKey);

    public int GetFourPlayerWins() => GetNumber(FourPlayerWinsKey);

    /// <summary>-1 while the record is empty, so callers can tell "not loaded" from "no games".</summary>
    public int GetPlayedGamesCount() => _data is null ? -1 : GetNumber(GamesPlayedKey);

    public string GetAvatarIndex() => GetValue(AvatarIndexKey) ?? "0";

    /// <summary>The owned chat packs; a missing list owns nothing.</summary>
    public string GetChats() => GetValue(ChatsKey) ?? "";

    /// <summary>The owned emoji packs, or "error" when the list is missing (it holds no pack item).</summary>
    public string GetEmoji() => GetValue(EmojiKey) ?? "error";

    public string GetPlayerName() => GetValue(PlayerName) ?? "You";

    /// <summary>
    /// Ticks of the last free fortune-wheel spin. The server writes it with the starting record and at every
    /// free spin (it keeps the cool-down on its own clock); a record without one reads as now.
    /// </summary>
    public string GetLastFortuneTime() => GetValue(FortuneWheelLastFreeKey) ?? UserDataNumber.Format(PlayerRecordHost.LocalNowTicks());

    /// <summary>The record's latest change as the server timed it (the precondition of a save), or null when empty.</summary>
    public DateTimeOffset? LastUpdated => _data is null || _data.Count == 0 ? null
        : _data.Values.Where(r => r is not null).Select(r => r.LastUpdated).DefaultIfEmpty(DateTimeOffset.MinValue).Max();

    /// <summary>Chat pack <paramref name="index"/> (0 to 5) is in the "Chats" list.</summary>
    public bool OwnsChatPack(int index) => PackList.Contains(GetValue(ChatsKey), index);

    /// <summary>Emoji pack 0 is free; pack p (1 and up) is owned when the "Emoji" list holds p - 1.</summary>
    public bool OwnsEmojiPack(int pack) => pack == 0 || (pack > 0 && PackList.Contains(GetValue(EmojiKey), pack - 1));

    /// <summary>
    /// The economy keys as the server answered an operation (only <see cref="PlayerAccount"/> calls this):
    /// they replace the loaded values, with the server's time, and are added when the record lacked them.
    /// </summary>
    internal void TakeEconomy(EconomyResult result)
    {
        if (_data is null) return;
        var at = result.LastUpdated;
        // Answers to calls made together may arrive in another order than the server applied them: an
        // answer older than the balance already taken would show a balance the server no longer has.
        if (_data.TryGetValue(CoinsKey, out var held) && held.LastUpdated > at) return;
        void Put(string key, string value) => _data[key] = new UserDataRecord(value, at, UserDataPermission.Public);
        Put(CoinsKey, UserDataNumber.Format(result.Coins));
        Put(TotalEarningsKey, UserDataNumber.Format(result.TotalEarnings));
        Put(GamesPlayedKey, UserDataNumber.Format(result.GamesPlayed));
        Put(TwoPlayerWinsKey, UserDataNumber.Format(result.TwoPlayerWins));
        Put(FourPlayerWinsKey, UserDataNumber.Format(result.FourPlayerWins));
        Put(ChatsKey, result.Chats);
        Put(EmojiKey, result.Emoji);
        _reportedBadNumbers = null;
    }

    /// <summary>The record as the server holds it now, except the values of <paramref name="keep"/> (a save on its way).</summary>
    internal void TakeFromServer(IReadOnlyDictionary<string, UserDataRecord> data, IReadOnlyDictionary<string, string>? keep)
    {
        if (_data is null) return;
        foreach (var (key, record) in data)
            _data[key] = keep is not null && keep.TryGetValue(key, out var value) ? record with { Value = value } : record;
    }

    /// <summary>
    /// A value the backend has accepted (a rename): the loaded record holds it too, so what the game shows
    /// from the record agrees with what others read. Nothing is sent.
    /// </summary>
    public void KeepSaved(string key, string value)
    {
        if (_data is null) return;
        _data[key] = _data.TryGetValue(key, out var record) && record is not null
            ? record with { Value = value }
            : new UserDataRecord(value, DateTimeOffset.MinValue, UserDataPermission.Public);
    }

    private int GetNumber(string key)
    {
        var text = GetValue(key);
        if (text is null) return 0;
        if (UserDataNumber.TryParse(text, out var value)) return value;
        if ((_reportedBadNumbers ??= new HashSet<string>(StringComparer.Ordinal)).Add(key))
            PlayerRecordHost.Log("Player data error: \"" + key + "\" is not a number, read as 0");
        return 0;
    }
}
