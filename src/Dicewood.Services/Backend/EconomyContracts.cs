namespace Dicewood.Services.Backend;

/// <summary>Refusals of the coin operations, beside the general codes of <see cref="BackendErrorCodes"/>.</summary>
public static class EconomyErrorCodes
{
    public const string NotEnoughCoins = "NotEnoughCoins";
    public const string AlreadyOwned = "AlreadyOwned";
    public const string CooldownNotOver = "CooldownNotOver";
    public const string UnknownPack = "UnknownPack";
    public const string MatchNotKnown = "MatchNotKnown";
    public const string MatchAlreadyStaked = "MatchAlreadyStaked";
    public const string MatchAlreadyReported = "MatchAlreadyReported";
    public const string MatchAlreadySettled = "MatchAlreadySettled";
    public const string GrantNotAllowed = "GrantNotAllowed";
    public const string IdempotencyKeyReused = "IdempotencyKeyReused";
    /// <summary>A plain user-data write named a key that only the coin operations change.</summary>
    public const string ReadOnlyKey = "ReadOnlyKey";
    /// <summary>The record changed since the <c>ifLastUpdated</c> the client sent.</summary>
    public const string DataChanged = "DataChanged";
}

/// <summary>What a grant pays for; the server decides the amount.</summary>
public enum GrantKind
{
    VideoReward = 0,
    InviteReward = 1,
    SocialLinkBonus = 2,
    ShareReward = 3,
    RenameCheat = 4,
}

public enum PackKind
{
    ChatPack = 0,
    EmojiPack = 1,
}

/// <summary>How a match ended for the coins: paid by the agreed places, or every stake given back.</summary>
public enum MatchSettlement
{
    Pending = 0,
    Paid = 1,
    Refunded = 2,
}

// Every operation names an idempotency key the client makes once per intent (a purchase, a spin) and sends
// again unchanged with every retry: the server applies it once and answers a repeat as the first time.

public sealed record MatchStakeRequest(string IdempotencyKey, string RoomName);

/// <param name="Places">Player ids in the order they finished, as far as the reporter saw it; holds the reporter.</param>
public sealed record MatchResultRequest(string IdempotencyKey, string RoomName, List<string> Places);

/// <param name="Phrase">Only for <see cref="GrantKind.RenameCheat"/>: the name the player typed.</param>
/// <param name="FriendSocialId">Only for <see cref="GrantKind.InviteReward"/>: the social friend the player's social account sent an app request to.</param>
public sealed record GrantRequest(string IdempotencyKey, GrantKind Kind, string? Phrase = null, string? FriendSocialId = null);

public sealed record PurchaseRequest(string IdempotencyKey, PackKind Pack, int Index);

public sealed record WheelSpinRequest(string IdempotencyKey, bool Paid);

/// <summary>
/// The economy keys of the player's record after an operation, with what the operation did. Numbers are those
/// of the record; <see cref="Clamped"/> says a sum was held at the top of the range instead of overflowing.
/// </summary>
public sealed record EconomyResult(
    int Coins, int TotalEarnings, int GamesPlayed, int TwoPlayerWins, int FourPlayerWins, string Chats, string Emoji,
    DateTimeOffset LastUpdated, long CoinsDelta, bool Clamped)
{
    /// <summary>The wheel sector the server drew (wheel spins only).</summary>
    public int? Sector { get; init; }

    /// <summary>When the next free spin is due (wheel spins only).</summary>
    public DateTimeOffset? NextFreeSpinAt { get; init; }

    /// <summary>Match results only: how the match stands after this report.</summary>
    public MatchSettlement? Settlement { get; init; }

    /// <summary>Match results only, once paid: the reporter's place and prize.</summary>
    public int? Place { get; init; }

    public int? Prize { get; init; }
}

public sealed record WheelSectorInfo(string Label, int Coins, int Weight);

/// <summary>The wheel as the server runs it: its sectors in order, the price of a paid spin and the caller's cool-down.</summary>
public sealed record WheelStateResponse(List<WheelSectorInfo> Sectors, int SpinCost, long CooldownSeconds,
    DateTimeOffset NextFreeSpinAt, DateTimeOffset ServerNow);
