using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Match.Payout;

/// <summary>
/// The coins of a match for the local player: the stake the server takes when the match opens, the prizes
/// fixed from the seats at the start, and the result reported at the local player's finish (the server pays
/// from the reports of the room's players).
/// </summary>
public sealed class StakeAndPayout(IMatchCoins? coins)
{
    /// <summary>False on a table that plays for nothing (the offline table): no stake, no payout.</summary>
    public bool settlesCoins = coins is not null;
    public int firstPlacePrize;
    public int secondPlacePrize;

    private GameGUIController _flow = null!;

    internal void Bind(GameGUIController flow) => _flow = flow;

    /// <summary>The prizes of this match, fixed at the start.</summary>
    public MatchPrizes Prizes => new(firstPlacePrize, secondPlacePrize);

    /// <summary>The account the share reward is paid to; none where nothing is paid.</summary>
    internal IMatchCoins? Coins => settlesCoins ? coins : null;

    private string? RoomName => _flow.room.rooms?.CurrentRoom?.Name;

    /// <summary>Asks the server for the stake of this match's room (it also counts the game).</summary>
    public void TakeStake()
    {
        if (!settlesCoins) return;
        if (coins is null || RoomName is not { } room)
        {
            _flow.Log("Stake not taken: the match has no room or no account");
            return;
        }
        coins.TakeStake(room);
    }

    /// <summary>Fixes the prizes for <paramref name="seats"/> seats at the table's stake.</summary>
    public MatchPrizes FixPrizes(int seats)
    {
        // Nothing is won where nothing is at stake (the offline table).
        var prizes = settlesCoins ? MatchPrizes.For(seats, _flow.game.payoutCoins) : default;
        firstPlacePrize = prizes.First;
        secondPlacePrize = prizes.Second;
        return prizes;
    }

    /// <summary>The local player took <paramref name="place"/>: the win sound for first, and the places so far reported.</summary>
    public void Payout(int place)
    {
        if (place == 1) _flow.device.Audio.Play(_flow.WinSound);
        if (!settlesCoins) return;
        if (coins is null || RoomName is not { } room)
        {
            _flow.Log("Result not reported: the match has no room or no account");
            return;
        }
        coins.ReportResult(room, _flow.playersFinished.Select(seat => seat.id).ToList());
    }
}
