namespace Dicewood.Game.Match.Room;

/// <summary>
/// What the board and the turn flow announce to the other devices of the room. The events layer
/// implements it over the rooms client; an offline table uses <see cref="NoMatchEvents"/>.
/// </summary>
public interface IMatchEvents
{
    /// <summary>The local player threw <paramref name="value"/> for seat <paramref name="seat"/>.</summary>
    void RaiseDiceRoll(int value, int seat);

    /// <summary>The local player started to move pawn <paramref name="pawnIndex"/> with the full dice value.</summary>
    void RaisePawnMove(int pawnIndex, int seat, int steps);

    /// <summary>The local player's turn is over; <paramref name="seat"/> is the local seat.</summary>
    void RaiseNextPlayerTurn(int seat);

    /// <summary>The local player finished the match.</summary>
    void RaiseFinish(string playerId);
}

public sealed class NoMatchEvents : IMatchEvents
{
    public static readonly NoMatchEvents Instance = new();

    public void RaiseDiceRoll(int value, int seat) { }
    public void RaisePawnMove(int pawnIndex, int seat, int steps) { }
    public void RaiseNextPlayerTurn(int seat) { }
    public void RaiseFinish(string playerId) { }
}
