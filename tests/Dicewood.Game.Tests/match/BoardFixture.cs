using Dicewood.Engine;
using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Tests.Match;

/// <summary>
/// A real board with seats but no turn running yet: tests put pawns where they need them, then act
/// through the controllers and advance the device clock. Seat 0 is the local player "Ann" (slot 0);
/// seats 1.. are computer players "_BOT0".. in slots 1...
/// </summary>
public sealed class BoardFixture : IDisposable
{
    public readonly Device Device;
    public readonly GameManager Game;
    public readonly LudoBoard Board;
    public readonly GameGUIController Gui;
    public LudoGameController Ludo => Board.controller;

    public BoardFixture(MyGameMode mode, int seats = 4, int current = 0)
    {
        Device = new Device(new DeviceOptions { Seed = 3 });
        using var scope = Device.Enter();
        Game = GameManager.Instance;
        Game.mode = mode;
        Game.requiredPlayers = seats;
        for (var i = 0; i < 3; i++) Game.opponentsIDs[i] = i < seats - 1 ? "_BOT" + i : "";
        Game.needToKillOpponentToEnterHome = mode != MyGameMode.Classic;
        Game.botDiceValues.AddRange(Enumerable.Repeat(1, 100));
        Game.botDelays.AddRange(Enumerable.Repeat(2.0f, 100));
        Board = new LudoBoard(Device);
        Device.Screen.Add(Board.layer).SetRect(390, 40, Board.Size, Board.Size);
        Gui = new GameGUIController(Device, Board.controller, MatchParts.Create(coins: null, IMatchPlayers.None)) { myId = "Ann" };
        Board.controller.Start(Gui);
        Gui.BuildSeats();
        Gui.WireSeatsToSlots();
        Game.playerObjects = Gui.playerObjects;
        SetCurrent(current);
    }

    public PlayerObject Seat(int seat) => Gui.playerObjects[seat];

    public LudoPawnController Pawn(int seat, int pawn) => Seat(seat).pawns[pawn];

    public void SetCurrent(int seat)
    {
        Gui.currentPlayerIndex = seat;
        Game.currentPlayer = Seat(seat);
        Game.isMyTurn = seat == 0;
    }

    /// <summary>Stands a pawn on path index <paramref name="index"/> of its seat (-1 = base).</summary>
    public LudoPawnController Put(int seat, int pawn, int index)
    {
        var p = Pawn(seat, pawn);
        Ludo.board.Place(p.modelId, index);
        return p;
    }

    /// <summary>Makes two pawns of a seat, already on one square, a joint.</summary>
    public void Join(int seat, int main, int other)
    {
        Ludo.board.Link(Pawn(seat, main).modelId, Pawn(seat, other).modelId);
    }

    /// <summary>Parts the two pawns of a joint (they stay where they stand).</summary>
    public void Part(int seat, int a, int b)
    {
        Ludo.board.Unlink(Pawn(seat, a).modelId);
        Ludo.board.Unlink(Pawn(seat, b).modelId);
    }

    /// <summary>The path index on <paramref name="seat"/>'s path of the square at <paramref name="index"/> of <paramref name="ofSeat"/>'s path.</summary>
    public int Same(int ofSeat, int index, int seat)
    {
        var square = Pawn(ofSeat, 0).path[index];
        var at = Array.IndexOf(Pawn(seat, 0).path, square);
        if (at < 0) throw new ArgumentException($"square {square.id} is not on seat {seat}'s path");
        return at;
    }

    public void Run(double seconds)
    {
        using var scope = Device.Enter();
        Device.AdvanceBy(seconds);
    }

    public T In<T>(Func<T> action)
    {
        using var scope = Device.Enter();
        return action();
    }

    public void In(Action action)
    {
        using var scope = Device.Enter();
        action();
    }

    public void Dispose() => Device.Dispose();
}
