using Dicewood.Game.Match.Panels;
using Dicewood.Game.Match.Payout;
using Dicewood.Game.Match.Room;

namespace Dicewood.Game.Match.Flow;

/// <summary>The parts a match controller is built from; each is required.</summary>
public sealed record MatchParts(SeatPanels Panels, TurnRings Rings, StakeAndPayout Stake, RoomLink Room, FinishWindow Finish, IMatchPlayers Players)
{
    /// <summary>Fresh parts with no screen objects and no room: a headless table, or a screen that binds its objects next.</summary>
    /// <param name="coins">The player's account where the match is played for coins; null where nothing is paid.</param>
    /// <param name="players">The other human players' records and friendship; <see cref="IMatchPlayers.None"/> where there are none.</param>
    public static MatchParts Create(IMatchCoins? coins, IMatchPlayers players) =>
        new(new SeatPanels(), new TurnRings(), new StakeAndPayout(coins), new RoomLink(), new FinishWindow(), players);
}
