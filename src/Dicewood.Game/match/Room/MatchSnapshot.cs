using System.Text.Json;
using System.Text.Json.Serialization;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Rules;

namespace Dicewood.Game.Match.Room;

/// <summary>
/// The whole state of a match at the start of one seat's turn, as the room's master hands it to that
/// seat's returning player: the table, every seat with its pawns, joints, home lock and place, the
/// finishers in order, the turn, the cursor into the computer sequence and each seat's last chat line.
/// Sent as JSON text in one event.
/// </summary>
public sealed record MatchSnapshot
{
    public string Mode { get; init; } = "";
    public int Type { get; init; }
    public int Stake { get; init; }
    public int First { get; init; }
    /// <summary>The seat whose turn starts now (the returning player's).</summary>
    public int Current { get; init; }
    public int BotCursor { get; init; }
    public SeatState[] Seats { get; init; } = [];
    /// <summary>Seat indexes in finishing order.</summary>
    public int[] Finishers { get; init; } = [];

    public sealed record SeatState
    {
        public string Id { get; init; } = "";
        public string Name { get; init; } = "";
        public string Avatar { get; init; } = "";
        public bool Active { get; init; }
        public bool Finished { get; init; }
        public int FinishedPawns { get; init; }
        public bool CanEnterHome { get; init; }
        /// <summary>Path index of each pawn, -1 in base.</summary>
        public int[] Pawns { get; init; } = [];
        /// <summary>The joint partner of each pawn (a pawn number of the board), or -1.</summary>
        public int[] Partners { get; init; } = [];
        public bool[] Main { get; init; } = [];
        /// <summary>The seat's last chat phrase, or null (then <see cref="Emoji"/> when 0 or more).</summary>
        public string? Chat { get; init; }
        public int Emoji { get; init; } = -1;
    }

    /// <summary>The match as <paramref name="flow"/> plays it now, handed to the player of <paramref name="seat"/>.</summary>
    public static MatchSnapshot Take(GameGUIController flow, int seat)
    {
        var board = flow.model;
        var seats = new SeatState[flow.playerObjects.Count];
        for (var s = 0; s < seats.Length; s++)
        {
            var player = flow.playerObjects[s];
            var pawns = new int[BoardModel.PawnsPerSeat];
            var partners = new int[BoardModel.PawnsPerSeat];
            var main = new bool[BoardModel.PawnsPerSeat];
            for (var i = 0; i < pawns.Length; i++)
            {
                var pawn = BoardModel.PawnId(s, i);
                pawns[i] = board.Position[pawn];
                partners[i] = board.Partner[pawn];
                main[i] = board.MainInJoint[pawn];
            }
            seats[s] = new SeatState
            {
                Id = player.id, Name = player.name, Avatar = player.avatar, Active = board.Active[s] && player.isActive,
                Finished = board.Finished[s], FinishedPawns = board.FinishedPawns[s], CanEnterHome = board.CanEnterHome[s],
                Pawns = pawns, Partners = partners, Main = main,
                Chat = flow.panels.LastChat.TryGetValue(s, out var chat) ? chat.Phrase : null,
                Emoji = flow.panels.LastChat.TryGetValue(s, out var said) && said.Phrase is null ? said.Emoji : -1,
            };
        }
        return new MatchSnapshot
        {
            Mode = board.Mode.ToString(), Type = (int)flow.game.type, Stake = flow.game.payoutCoins, First = board.First,
            Current = seat, BotCursor = board.BotCursor, Seats = seats,
            Finishers = flow.playersFinished.Select(p => flow.GetPlayerPosition(p.id)).ToArray(),
        };
    }

    public string Format() => JsonSerializer.Serialize(this, SnapshotJson.Default.MatchSnapshot);

    /// <summary>Reads a snapshot; false for text that is not one, or whose seats and pawns do not fit a board.</summary>
    public static bool TryParse(string text, out MatchSnapshot snapshot)
    {
        snapshot = new MatchSnapshot();
        try
        {
            if (JsonSerializer.Deserialize(text, SnapshotJson.Default.MatchSnapshot) is not { } read) return false;
            if (!Enum.TryParse<MyGameMode>(read.Mode, out var mode) || !Enum.IsDefined(mode)) return false;
            if (read.Seats.Length is < 2 or > BoardModel.MaxSeats || read.Current < 0 || read.Current >= read.Seats.Length) return false;
            foreach (var seat in read.Seats)
            {
                if (seat.Pawns.Length != BoardModel.PawnsPerSeat || seat.Partners.Length != BoardModel.PawnsPerSeat || seat.Main.Length != BoardModel.PawnsPerSeat) return false;
                if (seat.Pawns.Any(p => p < -1 || p >= BoardModel.PathLength) || seat.Partners.Any(p => p < -1 || p >= BoardModel.MaxPawns)) return false;
            }
            if (read.Finishers.Any(f => f < 0 || f >= read.Seats.Length)) return false;
            snapshot = read;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public MyGameMode GameMode => Enum.Parse<MyGameMode>(Mode);
}

[JsonSerializable(typeof(MatchSnapshot))]
internal sealed partial class SnapshotJson : JsonSerializerContext;
