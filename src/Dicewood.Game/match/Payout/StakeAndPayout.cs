using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Match.Payout;

/// <summary>
/// The coins of a match for the local player: the stake taken when the match opens, the prizes fixed
/// from the seats at the start, and the prize saved at the local player's finish.
/// </summary>
public sealed class StakeAndPayout
{
    /// <summary>False on a table that plays for nothing (the offline table): no stake, no payout.</summary>
    public bool settlesCoins = true;
    public int firstPlacePrize;
    public int secondPlacePrize;

    private GameGUIController _flow = null!;

    internal void Bind(GameGUIController flow) => _flow = flow;

    /// <summary>The prizes of this match, fixed at the start.</summary>
    public MatchPrizes Prizes => new(firstPlacePrize, secondPlacePrize);

    /// <summary>Takes the stake and counts the game, from a loaded record only.</summary>
    public void TakeStake()
    {
        if (!settlesCoins) return;
        var record = _flow.game.myPlayerData;
        // Numbers of a record that never loaded read as 0: saving from them would overwrite the real balance.
        if (!record.IsLoaded)
        {
            _flow.Log("Stake not taken: the player record is not loaded");
            return;
        }
        record.UpdateUserData(MatchPayout.Stake(record.GetCoins(), Math.Max(0, record.GetPlayedGamesCount()), _flow.game.payoutCoins));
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

    /// <summary>The local player took <paramref name="place"/>: the win sound for first, and the prize saved.</summary>
    public void Payout(int place)
    {
        if (place == 1) _flow.device.Audio.Play(_flow.WinSound);
        if (!settlesCoins) return;
        var record = _flow.game.myPlayerData;
        if (!record.IsLoaded)
        {
            _flow.Log("Prize not saved: the player record is not loaded");
            return;
        }
        var update = MatchPayout.ForPlace(place, _flow.game.type, Prizes, record.GetCoins(), record.GetTotalEarnings(),
            record.GetTwoPlayerWins(), record.GetFourPlayerWins());
        if (update is not null) record.UpdateUserData(update);
    }
}
