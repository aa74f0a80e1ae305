namespace Dicewood.Game.Match.Payout;

/// <summary>Coins paid for first and second place, fixed at match start from the seats and the stake.</summary>
public readonly record struct MatchPrizes(int First, int Second)
{
    public static MatchPrizes For(int seats, int stake) => seats switch
    {
        2 => new(2 * stake, 0),
        3 => new(2 * stake, stake),
        4 => new(3 * stake, stake),
        _ => new(stake, 0),
    };

    /// <summary>The prize for a place (1-based); places 3 and 4 win nothing.</summary>
    public int ForPlace(int place) => place switch { 1 => First, 2 => Second, _ => 0 };
}
