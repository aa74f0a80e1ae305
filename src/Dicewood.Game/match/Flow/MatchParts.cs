using Dicewood.Game.Match.Panels;
using Dicewood.Game.Match.Payout;
using Dicewood.Game.Match.Room;

namespace Dicewood.Game.Match.Flow;

/// <summary>The parts a match controller is built from; each is required.</summary>
public sealed record MatchParts(SeatPanels Panels, TurnRings Rings, StakeAndPayout Stake, RoomLink Room, FinishWindow Finish)
{
    /// <summary>Fresh parts with no screen objects and no room: a headless table, or a screen that binds its objects next.</summary>
    /// <param name="coins">The player's account where the match is played for coins; null where nothing is paid.</param>
    public static MatchParts Create(IMatchCoins? coins) =>
        new(new SeatPanels(), new TurnRings(), new StakeAndPayout(coins), new RoomLink(), new FinishWindow());
}
