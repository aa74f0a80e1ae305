namespace Dicewood.Game.Match.Payout;

/// <summary>
/// What a match asks of the player's account: the server takes the stake, settles the result from the places
/// the players report, and pays the share reward. The amounts are the server's; the match sends none.
/// </summary>
public interface IMatchCoins
{
    /// <param name="answered">Runs once the server answered, whether it took the stake or refused it.</param>
    void TakeStake(string roomName, Action answered);

    /// <param name="places">Player ids in the order they finished, as this device saw it, the local player among them.</param>
    void ReportResult(string roomName, IReadOnlyList<string> places);

    void PayShareReward();
}
