namespace Dicewood.Game.Match.Board;

/// <summary>The four seat colours of the board.</summary>
public enum SeatColour { Red, Blue, Yellow, Green }

/// <summary>
/// Where seats sit on this device's screen and which colour each screen slot gets. Colours are cosmetic
/// and drawn per device; the slot order is the same on every device relative to its own player.
/// </summary>
public static class TableLayout
{
    public const int SlotCount = 4;

    // Row r of the colour draw: the colours of slots 0..3. The board picture shows these colours at
    // slots 0..3 when turned by -90 * r degrees.
    private static readonly SeatColour[][] ColourRows =
    [
        [SeatColour.Yellow, SeatColour.Green, SeatColour.Red, SeatColour.Blue],
        [SeatColour.Blue, SeatColour.Yellow, SeatColour.Green, SeatColour.Red],
        [SeatColour.Red, SeatColour.Blue, SeatColour.Yellow, SeatColour.Green],
        [SeatColour.Green, SeatColour.Red, SeatColour.Blue, SeatColour.Yellow],
    ];

    /// <summary>Slot colours for the draw r (0..3).</summary>
    public static IReadOnlyList<SeatColour> SlotColours(int draw) => ColourRows[draw];

    /// <summary>Board rotation in degrees for the draw r (positive is counter-clockwise).</summary>
    public static float BoardRotation(int draw) => -90f * draw;

    /// <summary>The screen slots in use for n seats, in the order seats are dealt to them.</summary>
    public static IReadOnlyList<int> SlotsInUse(int seats, bool secondPlayerOnDiagonal) => seats switch
    {
        2 when secondPlayerOnDiagonal => Diagonal,
        2 => Side,
        _ => All,
    };

    private static readonly int[] Diagonal = [0, 2];
    private static readonly int[] Side = [0, 1];
    private static readonly int[] All = [0, 1, 2, 3];

    /// <summary>
    /// The screen slot of a seat: seat (myIndex + k) mod n goes to the k-th slot in use, so the local
    /// player is always in slot 0 and the others follow in seat order.
    /// </summary>
    public static int SlotOfSeat(int seat, int myIndex, int seats, bool secondPlayerOnDiagonal)
    {
        var k = ((seat - myIndex) % seats + seats) % seats;
        return SlotsInUse(seats, secondPlayerOnDiagonal)[k];
    }

    /// <summary>The seat shown in a slot, or -1 when the slot is not in use.</summary>
    public static int SeatOfSlot(int slot, int myIndex, int seats, bool secondPlayerOnDiagonal)
    {
        var slots = SlotsInUse(seats, secondPlayerOnDiagonal);
        for (var k = 0; k < slots.Count && k < seats; k++)
            if (slots[k] == slot) return (myIndex + k) % seats;
        return -1;
    }
}
