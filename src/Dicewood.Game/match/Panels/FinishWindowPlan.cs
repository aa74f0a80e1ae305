namespace Dicewood.Game.Match.Panels;

/// <summary>One filled row of the finish window: which seat, whether it is the local player, whether its place shows.</summary>
public readonly record struct FinishRow(int Row, string PlayerId, bool Highlight, bool ShowPlace);

/// <summary>
/// What the finish window shows: finishers in order, then the seats still playing in seat order. A seat
/// still playing on row 1 means nobody earned the second prize; several such seats have no decided order,
/// so their place markers hide.
/// </summary>
public sealed record FinishWindowPlan(IReadOnlyList<FinishRow> Rows, bool ShowSecondPrize, int FirstPrize, int SecondPrize)
{
    public const int MaxRows = 4;

    public static FinishWindowPlan Make(IReadOnlyList<string> finishedIds, IReadOnlyList<string> otherIds,
        string myId, int firstPrize, int secondPrize)
    {
        var rows = new List<FinishRow>(MaxRows);
        var showSecond = secondPrize != 0;
        foreach (var id in finishedIds)
        {
            if (rows.Count == MaxRows) break;
            rows.Add(new FinishRow(rows.Count, id, id == myId, true));
        }
        var undecided = otherIds.Count > 1;
        foreach (var id in otherIds)
        {
            if (rows.Count == MaxRows) break;
            if (rows.Count == 1) showSecond = false;
            rows.Add(new FinishRow(rows.Count, id, id == myId, !undecided));
        }
        return new FinishWindowPlan(rows, showSecond, firstPrize, secondPrize);
    }
}
