using System.Globalization;
using System.Text.RegularExpressions;
using Dicewood.Services.Backend;
using Dicewood.Services.Rooms;

namespace Dicewood.Server.Economy;

/// <summary>What a room's properties say about its match, and how the players' reports decide it.</summary>
public static partial class MatchRules
{
    public const int TwoPlayerType = 0;
    public const int FourPlayerType = 1;
    public const int PrivateType = 2;

    /// <summary>The public table key "m" (mode, type and stake, as in ClassicTwoPlayer500) and the private room's stake "pc".</summary>
    public const string TableKey = "m";
    public const string PrivateStakeKey = "pc";

    [GeneratedRegex("^(Classic|Master|Quick)(TwoPlayer|FourPlayer)([0-9]{1,9})$", RegexOptions.CultureInvariant)]
    private static partial Regex TablePattern();

    /// <summary>Stake, seats and table type of a started room, or null when its properties name no stake of the table.</summary>
    public static (int Stake, int Seats, int GameType)? TableOf(RoomSnapshot room)
    {
        int stake, seats, type;
        if (room.Properties.TryGetValue(TableKey, out var m) && m.Kind == WireValueKind.Text && TablePattern().Match(m.Text!) is { Success: true } match)
        {
            stake = int.Parse(match.Groups[3].Value, CultureInfo.InvariantCulture);
            (seats, type) = match.Groups[2].Value == "TwoPlayer" ? (2, TwoPlayerType) : (4, FourPlayerType);
        }
        else if (room.Properties.TryGetValue(PrivateStakeKey, out var pc) && pc.Kind == WireValueKind.Int)
        {
            // A private room plays with the humans in it, no computer players.
            (stake, seats, type) = (pc.Int, Math.Clamp(room.UserIds.Count, 2, 4), PrivateType);
        }
        else return null;
        return EconomyTable.Stakes.Contains(stake) ? (stake, seats, type) : null;
    }

    public sealed record Decision(MatchSettlement Settlement, IReadOnlyList<string> Order, string Reason);

    /// <summary>
    /// How the match stands. Before <paramref name="deadline"/> it waits for a report from every human who paid;
    /// then it pays by the reports when they agree (each id at one place, no place claimed by two ids), and
    /// gives every stake back when they disagree or nobody reported.
    /// </summary>
    public static Decision Decide(IReadOnlyList<(string PlayerId, bool Staked, IReadOnlyList<string>? Report)> seats, bool deadline)
    {
        var staked = seats.Where(s => s.Staked).ToList();
        if (!deadline && staked.Any(s => s.Report is null)) return new(MatchSettlement.Pending, [], "waiting for reports");
        var reports = staked.Where(s => s.Report is not null).Select(s => s.Report!).ToList();
        if (reports.Count == 0) return new(MatchSettlement.Refunded, [], "no player reported a result");
        var order = new List<string?>();
        var placeOf = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var report in reports)
        {
            for (var i = 0; i < report.Count; i++)
            {
                var id = report[i];
                if (placeOf.TryGetValue(id, out var known) && known != i) return new(MatchSettlement.Refunded, [], "the reports disagree");
                while (order.Count <= i) order.Add(null);
                if (order[i] is { } other && other != id) return new(MatchSettlement.Refunded, [], "the reports disagree");
                order[i] = id;
                placeOf[id] = i;
            }
        }
        // A gap (a place nobody reported) ends the order: later places are not known.
        var agreed = order.TakeWhile(id => id is not null).Select(id => id!).ToList();
        return new(MatchSettlement.Paid, agreed, "paid by the reports");
    }

    /// <summary>The prize of a place (1-based; 0 for no place) at a table of <paramref name="seats"/> seats.</summary>
    public static int PrizeFor(int seats, int stake, int place)
    {
        var prizes = EconomyTable.Prizes(seats, stake);
        return place == 1 ? prizes.First : place == 2 ? prizes.Second : 0;
    }

    /// <summary>A payer's record after its place: the prize to coins and earnings, and a first place to the wins
    /// of a public table (a private room counts none). Sums held within the integer range.</summary>
    public static (Storage.Balance After, bool Clamped) Payout(Storage.Balance balance, int place, int seats, int stake, int gameType)
    {
        var prize = PrizeFor(seats, stake, place);
        var (coins, c1) = EconomyService.Add(balance.Coins, prize);
        var (earnings, c2) = EconomyService.Add(balance.TotalEarnings, prize);
        var after = balance with { Coins = coins, TotalEarnings = earnings };
        if (place == 1 && gameType == TwoPlayerType) after = after with { TwoPlayerWins = EconomyService.Add(balance.TwoPlayerWins, 1).Sum };
        if (place == 1 && gameType == FourPlayerType) after = after with { FourPlayerWins = EconomyService.Add(balance.FourPlayerWins, 1).Sum };
        return (after, c1 || c2);
    }
}
