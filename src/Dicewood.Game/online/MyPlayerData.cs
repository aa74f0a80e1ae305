using Dicewood.Services.Backend;

namespace Dicewood.Game.Online;

/// <summary>
/// The player record: the account's user data on the backend, a map from key to value text. It is empty
/// (no map) until loaded. Getters read the map; <see cref="UpdateUserData"/> writes to the backend at once.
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
    /// Ticks of the last free fortune-wheel spin. A record without one starts its cool-down now: the
    /// current local time is saved and returned.
    /// </summary>
    public string GetLastFortuneTime()
    {
        var stored = GetValue(FortuneWheelLastFreeKey);
        if (stored is not null) return stored;
        var now = UserDataNumber.Format(PlayerRecordHost.LocalNowTicks());
        UpdateUserData(new Dictionary<string, string> { [FortuneWheelLastFreeKey] = now });
        return now;
    }

    /// <summary>Chat pack <paramref name="index"/> (0 to 5) is in the "Chats" list.</summary>
    public bool OwnsChatPack(int index) => PackList.Contains(GetValue(ChatsKey), index);

    /// <summary>Emoji pack 0 is free; pack p (1 and up) is owned when the "Emoji" list holds p - 1.</summary>
    public bool OwnsEmojiPack(int pack) => pack == 0 || (pack > 0 && PackList.Contains(GetValue(EmojiKey), pack - 1));

    /// <summary>
    /// The new text of a pack list (<see cref="ChatsKey"/> or <see cref="EmojiKey"/>) after buying pack
    /// <paramref name="index"/>. Appends to the stored text, never to a getter's stand-in for a missing list.
    /// </summary>
    public string WithBoughtPack(string listKey, int index) => PackList.Append(GetValue(listKey), index);

    /// <summary>
    /// Saves <paramref name="update"/>: keys the loaded map already holds change locally at once (keys it
    /// lacks arrive with the next full load), and the whole update goes to the backend with public
    /// permission. A failure is only logged; there is no retry and no roll-back.
    /// </summary>
    public void UpdateUserData(IReadOnlyDictionary<string, string> update)
    {
        if (_data is not null)
        {
            foreach (var (key, value) in update)
            {
                PlayerRecordHost.Log("SAVE: " + key);
                if (_data.TryGetValue(key, out var record))
                {
                    PlayerRecordHost.Log("AA");
                    _data[key] = record is null
                        ? new UserDataRecord(value, DateTimeOffset.MinValue, UserDataPermission.Public)
                        : record with { Value = value };
                }
            }
        }

        var backend = PlayerRecordHost.Backend();
        if (backend is null)
        {
            PlayerRecordHost.Log("Data updated error no backend connection");
            return;
        }
        backend.UpdateUserData(update, UserDataPermission.Public,
            () => PlayerRecordHost.Log("Data updated successfull "),
            error => PlayerRecordHost.Log("Data updated error " + error.Message));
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

    /// <summary>The initial set of a new account, in the order it is written. It never names the player.</summary>
    public static OrderedDictionary<string, string> InitialUserData(bool fb) =>
        InitialUserData(fb, PlayerRecordHost.LocalNowTicks());

    public static OrderedDictionary<string, string> InitialUserData(bool fb, long nowTicks) => new(StringComparer.Ordinal)
    {
        [TotalEarningsKey] = "0",
        [ChatsKey] = "",
        [EmojiKey] = "",
        [CoinsKey] = UserDataNumber.Format(fb ? StaticStrings.initCoinsCountFacebook : StaticStrings.initCoinsCountGuest),
        [AvatarIndexKey] = fb ? FacebookAvatarIndex : "0",
        [GamesPlayedKey] = "0",
        [TwoPlayerWinsKey] = "0",
        [FourPlayerWinsKey] = "0",
        [TitleFirstLoginKey] = "1",
        [FortuneWheelLastFreeKey] = UserDataNumber.Format(nowTicks),
    };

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
