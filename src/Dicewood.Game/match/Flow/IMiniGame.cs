namespace Dicewood.Game.Match.Flow;

/// <summary>The board-game controller as the turn flow sees it.</summary>
public interface IMiniGame
{
    /// <summary>The local player's turn begins: the local dice may be thrown.</summary>
    void setMyTurn();

    /// <summary>The local player's turn has ended: local dice off, no pawn highlighted.</summary>
    void setOpponentTurn();

    /// <summary>Not used by the Ludo game; its controller fails it as not implemented.</summary>
    void CheckShot();

    /// <summary>A computer player's throw is due; <paramref name="first"/> at the start of its turn.</summary>
    void BotTurn(bool first);
}
