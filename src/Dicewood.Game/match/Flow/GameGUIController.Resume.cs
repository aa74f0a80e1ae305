using Dicewood.Game.Match.Room;
using Dicewood.Game.Match.Rules;

namespace Dicewood.Game.Match.Flow;

// A returning player's match scene: it goes on from the state the room's master handed over at the
// start of this player's turn, instead of starting a new match.
public sealed partial class GameGUIController
{
    /// <summary>
    /// Sets the match up as <paramref name="snapshot"/> says (seats, pawns, joints, home locks, places,
    /// the computer sequence's cursor) and gives the turn to its current seat, this player's. No ready
    /// event goes out, no stake is taken again, and nobody is waited for.
    /// </summary>
    public void ResumeMatch(MatchSnapshot snapshot)
    {
        panels.ApplyTableLayout();
        rings.HideSlots();
        BuildSeats();
        if (playerObjects.Count != snapshot.Seats.Length
            || playerObjects.Select(p => p.id).Where((id, i) => id != snapshot.Seats[i].Id).Any())
        {
            StartRefused = "the match state names other seats than this table's";
            device.Log.Error("Match not resumed: " + StartRefused);
            return;
        }
        WireSeatsToSlots();
        game.playerObjects = playerObjects;
        var prizes = stake.FixPrizes(playerObjects.Count);
        panels.ShowPrizes(prizes.First, prizes.Second);
        game.needToKillOpponentToEnterHome = model.HomeLock;
        model.First = snapshot.First;
        model.BotCursor = snapshot.BotCursor;
        PlacePawns(snapshot);
        game.matchObserver?.OnMatchStart(model);
        foreach (var seat in snapshot.Finishers) RecordFinish(seat);
        for (var s = 0; s < snapshot.Seats.Length; s++)
        {
            var seat = snapshot.Seats[s];
            if (playerObjects[s].homeLockObjects is { } homeLock) homeLock.Active = model.HomeLock && !seat.CanEnterHome;
            if (!seat.Active && !seat.Finished) setPlayerDisconnected(s);
        }
        if (snapshot.Finishers.Contains(myIndex)) iFinished = true;
        currentPlayerIndex = snapshot.Current;
        game.currentPlayer = playerObjects[currentPlayerIndex];
        Log("Match resumed at the turn of seat " + currentPlayerIndex);
        AllPlayersReady = true;
        SetTurn();
        // The chat as it stood: each seat's last line in its bubble.
        for (var s = 0; s < snapshot.Seats.Length; s++)
        {
            var seat = snapshot.Seats[s];
            if (seat.Chat is { } phrase) panels.ShowBubble(s, phrase);
            else if (seat.Emoji >= 0) panels.ShowBubble(s, null, seat.Emoji);
        }
    }

    private void PlacePawns(MatchSnapshot snapshot)
    {
        for (var s = 0; s < snapshot.Seats.Length; s++)
        {
            var seat = snapshot.Seats[s];
            model.CanEnterHome[s] = seat.CanEnterHome;
            model.FinishedPawns[s] = seat.FinishedPawns;
            var pawns = playerObjects[s].pawns;
            for (var i = 0; i < pawns.Length && i < seat.Pawns.Length; i++)
            {
                var at = seat.Pawns[i];
                if (at < 0) continue;
                model.Place(BoardModel.PawnId(s, i), at);
                pawns[i].UpdatePosition(pawns[i].path[at].position);
            }
        }
        for (var s = 0; s < snapshot.Seats.Length; s++)
        {
            var seat = snapshot.Seats[s];
            var pawns = playerObjects[s].pawns;
            for (var i = 0; i < pawns.Length && i < seat.Partners.Length; i++)
            {
                if (!seat.Main[i] || seat.Partners[i] < 0) continue;
                model.Link(BoardModel.PawnId(s, i), seat.Partners[i]);
                pawns[i].ShowJointTop(true);
                ludo.PawnOfModel(seat.Partners[i])?.ShowJointTop(true);
            }
        }
        // Pawns that share a square stand side by side, as their arrivals would have put them.
        foreach (var player in playerObjects)
            foreach (var pawn in player.pawns)
                if (pawn.isOnBoard && model.Partner[pawn.modelId] < 0)
                    pawn.RepositionPawns(model.CountOn(model.SquareOf(pawn.modelId)), pawn.currentPosition);
    }
}
