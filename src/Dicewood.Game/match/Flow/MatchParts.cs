using Dicewood.Game.Match.Panels;
using Dicewood.Game.Match.Payout;
using Dicewood.Game.Match.Room;

namespace Dicewood.Game.Match.Flow;

/// <summary>The parts a match controller is built from; each is required.</summary>
public sealed record MatchParts(SeatPanels Panels, TurnRings Rings, StakeAndPayout Stake, RoomLink Room, FinishWindow Finish)
{
    /// <summary>Fresh parts with no screen objects and no room: a headless table, or a screen that binds its objects next.</summary>
    public static MatchParts Create(bool settlesCoins = true) =>
        new(new SeatPanels(), new TurnRings(), new StakeAndPayout { settlesCoins = settlesCoins }, new RoomLink(), new FinishWindow());
}
