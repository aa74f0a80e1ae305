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
    // The server takes a stake only for a room it has seen closed, and settles a result only against a taken
    // stake: the stake waits for the room's close to come back from the server, the result for the stake's answer.
    private IDisposable? _closeOnItsWay;
    private bool _stakeOut;
    private (string Room, List<string> Places)? _heldResult;

    internal void Bind(GameGUIController flow) => _flow = flow;

    /// <summary>The prizes of this match, fixed at the start.</summary>
    public MatchPrizes Prizes => new(firstPlacePrize, secondPlacePrize);

    /// <summary>The account the share reward is paid to; none where nothing is paid.</summary>
    internal IMatchCoins? Coins => settlesCoins ? coins : null;

    /// <summary>The stake was asked for and its answer is not in yet (a result waits for it).</summary>
    public bool StakeOut => _stakeOut;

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
        _stakeOut = true;
        if (_flow.room.rooms?.CurrentRoom is not { IsOpen: true })
        {
            SendStake(room);
            return;
        }
        // This device closed the room a moment ago and the server has not said so yet. Until it does, the
        // answer is outside work, so a runner that holds engine time for outside work holds it here too.
        _closeOnItsWay = _flow.device.BeginExternalWork();
        _flow.device.AddUpdate(this, () =>
        {
            var current = _flow.room.rooms?.CurrentRoom;
            if (current is { IsOpen: true }) return;
            _flow.device.RemoveUpdates(this);
            _closeOnItsWay?.Dispose();
            _closeOnItsWay = null;
            if (current?.Name == room) SendStake(room);
            else
            {
                _flow.Log("Stake not taken: the room was left before it closed");
                StakeAnswered();
            }
        });
    }

    private void SendStake(string room) => coins!.TakeStake(room, StakeAnswered);

    private void StakeAnswered()
    {
        _stakeOut = false;
        if (_heldResult is not { } held) return;
        _heldResult = null;
        coins!.ReportResult(held.Room, held.Places);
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
        var places = _flow.playersFinished.Select(seat => seat.id).ToList();
        if (_stakeOut) _heldResult = (room, places);
        else coins.ReportResult(room, places);
    }
}
