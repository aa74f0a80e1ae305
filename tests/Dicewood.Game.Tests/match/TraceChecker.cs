/*
 * Replays a match trace, one JSON object per line, on a private copy of the board state and
 * reports the first line that breaks the rules. Check handles most lines at once, but buffers
 * moves and their arrivals (capture, joint, split, home) until Settle can judge them together,
 * since a joint's two moves share one result. A turn normally runs turn, throw, legal, move,
 * arrivals, then another throw or the next turn. The fields carry what one line permits the next
 * to do; Start resets the board for a new match, while the public counters keep adding up.
 */
using System.Text.Json;

namespace Dicewood.Game.Tests.Match;

/// <summary>
/// An independent referee for match traces: it knows the board only as the data of each match line
/// (paths and protected squares) and replays every line against the rules written out here, without
/// using the game's code. It returns the first disagreement, or null when the whole trace is sound.
/// </summary>
public sealed class TraceChecker
{
    /// <summary>
    /// Selects the rule set: "Master" forms joints, "Quick" needs one pawn home instead of four,
    /// and both keep the home stretch locked until a capture.
    /// </summary>
    private string _mode = "";
    private int _seats;
    /// <summary>
    /// Square id by seat and path index. Seats meet where their paths contain the same id, and the
    /// last index of a path is home.
    /// </summary>
    private int[][] _paths = [];
    private HashSet<int> _protected = new();
    private int[,] _pos = new int[0, 0];          // [seat, pawn] path index, -1 in base
    private int[,] _partner = new int[0, 0];      // [seat, pawn] the joint partner, or -1
    /// <summary>
    /// Set by a seat's first capture; CanMove consults it only in the locked modes.
    /// </summary>
    private bool[] _canEnterHome = [];
    private int[] _homeCount = [];
    private bool[] _finished = [];
    /// <summary>
    /// Seats in finishing order, so a seat's place is its index plus one.
    /// </summary>
    private List<int> _places = new();
    private int _throws;
    private int _current = -1;
    private int _lastValue;
    /// <summary>
    /// Sixes thrown in a row within the current turn; another value or a turn line sets it back to
    /// 0.
    /// </summary>
    private int _sixes;
    /// <summary>
    /// Pawns offered for the latest throw. Null means no offer is open, and a move is then
    /// rejected.
    /// </summary>
    private HashSet<int>? _legal;
    private readonly List<JsonElement> _moves = new();
    private readonly List<JsonElement> _arrivals = new();
    /// <summary>
    /// True means the last move earned a throw and the turn may not pass, false means another throw
    /// is an error, and null leaves both open.
    /// </summary>
    private bool? _extraThrow;
    private bool _frozen;
    private int _line;

    public int Matches { get; private set; }
    public int Moves { get; private set; }
    public int Captures { get; private set; }
    public int Joints { get; private set; }
    public int FrozenBoards { get; private set; }

    private bool Locked => _mode is "Master" or "Quick";
    private bool Joins => _mode == "Master";

    public string? Check(IEnumerable<string> lines)
    {
        foreach (var text in lines)
        {
            // Blank lines are counted before they are skipped, so reported numbers match the
            // input.
            _line++;
            if (text.Length == 0) continue;
            using var doc = JsonDocument.Parse(text);
            // The clone must outlive the parsed document, which is disposed at the end of this
            // pass while moves and arrivals stay buffered for later lines.
            var e = doc.RootElement.Clone();
            var type = e.GetProperty("type").GetString();
            if (type is "move" or "capture" or "joint" or "split" or "home")
            {
                // A move that follows arrivals starts a new group, so the earlier group is settled
                // first. A move directly after a move stays in the same group as a joint's second
                // pawn.
                if (type == "move" && _arrivals.Count > 0 && Settle() is { } err0) return err0;
                (type == "move" ? _moves : _arrivals).Add(e);
                continue;
            }
            // Pending moves must be applied before this line is judged, because a throw, turn or
            // finish depends on their result. Errors from Settle therefore carry the number of the
            // line that triggered it, not of the move.
            if (Settle() is { } err) return err;
            var problem = type switch
            {
                "match" => Start(e),
                "throw" => Throw(e),
                "legal" => Legal(e),
                "turn" => Turn(e),
                "finish" => Finish(e),
                "frozen" => Frozen(),
                "end" => End(e),
                _ => "unknown line type " + type,
            };
            if (problem != null) return $"line {_line}: {problem}";
        }
        // The trace may end on a move or an arrival, which no later line would settle.
        return Settle();
    }

    /// <summary>
    /// A missing property or a value that is no integer raises an exception rather than becoming a
    /// reported disagreement.
    /// </summary>
    private static int I(JsonElement e, string name) => e.GetProperty(name).GetInt32();

    private string? Start(JsonElement e)
    {
        Matches++;
        _mode = e.GetProperty("mode").GetString()!;
        _seats = I(e, "seats");
        var board = e.GetProperty("board");
        _paths = board.GetProperty("paths").EnumerateArray().Select(p => p.EnumerateArray().Select(x => x.GetInt32()).ToArray()).ToArray();
        _protected = board.GetProperty("protected").EnumerateArray().Select(x => x.GetInt32()).ToHashSet();
        if (_paths.Length != _seats) return "one path per seat expected";
        _pos = new int[_seats, 4];
        _partner = new int[_seats, 4];
        // New arrays hold 0, which would mean path start and partner pawn 0, so both are filled
        // with -1.
        for (var s = 0; s < _seats; s++)
            for (var p = 0; p < 4; p++) { _pos[s, p] = -1; _partner[s, p] = -1; }
        _canEnterHome = new bool[_seats];
        _homeCount = new int[_seats];
        _finished = new bool[_seats];
        _places = new();
        _throws = 0;
        _current = -1;
        _sixes = 0;
        _legal = null;
        _extraThrow = null;
        _frozen = false;
        return null;
    }

    private string? Throw(JsonElement e)
    {
        var seat = I(e, "seat");
        var value = I(e, "value");
        if (value is < 1 or > 6) return "dice value " + value;
        if (seat != _current) return $"seat {seat} threw during seat {_current}'s turn";
        // Only false blocks the throw. Null, left by a turn line, allows the first throw of a
        // turn.
        if (_extraThrow == false) return "a throw after a move that earned none";
        _extraThrow = null;
        _throws++;
        _sixes = value == 6 ? _sixes + 1 : 0;
        _lastValue = value;
        _legal = null;
        return null;
    }

    /// <summary>
    /// Works out the movable pawns for the last throw and compares them in ascending pawn order, so
    /// a correct set in another order is reported too.
    /// </summary>
    private string? Legal(JsonElement e)
    {
        var seat = I(e, "seat");
        if (seat != _current) return "legal pawns for a seat not on turn";
        if (_sixes >= 3) return "pawns offered after a third six";
        var got = e.GetProperty("pawns").EnumerateArray().Select(x => x.GetInt32()).ToList();
        var want = Enumerable.Range(0, 4).Where(p => CanMove(seat, p, _lastValue)).ToList();
        if (!got.SequenceEqual(want))
            return $"seat {seat} value {_lastValue}: legal [{string.Join(",", got)}], rules say [{string.Join(",", want)}]";
        _legal = got.ToHashSet();
        // With nothing to move, even a six earns no further throw, and the turn has to pass.
        if (got.Count == 0) _extraThrow = false;
        return null;
    }

    private int Square(int seat, int index) => _paths[seat][index];

    /// <summary>Pawns standing on a square id: (seat, pawn).</summary>
    private List<(int Seat, int Pawn)> On(int square)
    {
        var list = new List<(int, int)>();
        for (var s = 0; s < _seats; s++)
            for (var p = 0; p < 4; p++)
                if (_pos[s, p] >= 0 && Square(s, _pos[s, p]) == square) list.Add((s, p));
        return list;
    }

    /// <summary>
    /// A joint blocks whichever seat owns it; two unjoined pawns on one square do not.
    /// </summary>
    private bool JointOn(int square) => On(square) is { Count: > 1 } l && l.Any(x => _partner[x.Seat, x.Pawn] >= 0);

    /// <summary>
    /// Tells whether a pawn may use the value: a pawn in base needs a six, and a joint needs an
    /// even value and walks half of it, so a 4 takes both pawns 2 squares.
    /// </summary>
    private bool CanMove(int seat, int pawn, int value)
    {
        var at = _pos[seat, pawn];
        if (at < 0) return value == 6;
        var inJoint = _partner[seat, pawn] >= 0;
        var steps = value;
        if (inJoint)
        {
            if (value % 2 != 0) return false;
            steps = value / 2;
        }
        var last = _paths[seat].Length - 1;
        var dest = at + steps;
        if (dest <= last)
        {
            var there = On(Square(seat, dest));
            // A joint on the target square admits only a joint of another seat. This must be
            // decided before the scan below, which would count the target as blocked.
            if (there.Count == 2 && _partner[there[0].Seat, there[0].Pawn] >= 0)
                return inJoint && there[0].Seat != seat;
        }
        // The scan includes the target square but starts one past the pawn, so a joint does not
        // block itself.
        for (var i = 1; i <= steps && at + i <= last; i++)
            if (JointOn(Square(seat, at + i))) return false;
        // Home needs an exact value: from two squares before the end a 3 is refused.
        if (at == last || dest > last) return false;
        // Covers the last six indexes; on a path ending at index 56 these are 51 to 56.
        if (dest > last - 6 && Locked && !_canEnterHome[seat]) return false;
        return true;
    }

    /// <summary>Applies the moves seen since the last throw and compares their arrivals with the rules.</summary>
    private string? Settle()
    {
        if (_moves.Count == 0 && _arrivals.Count == 0) return null;
        var moves = _moves.ToList();
        var arrivals = _arrivals.ToList();
        _moves.Clear();
        _arrivals.Clear();
        if (moves.Count == 0) return $"line {_line}: arrival without a move";
        var seat = I(moves[0], "seat");
        if (seat != _current) return $"line {_line}: seat {seat} moved during seat {_current}'s turn";
        if (_legal == null) return $"line {_line}: a move without offered pawns";
        var first = I(moves[0], "pawn");
        var partner = _partner[seat, first];
        // A joint writes two move lines and any other pawn one, so the count must match the
        // partner known before the move.
        if (moves.Count != (partner >= 0 ? 2 : 1)) return $"line {_line}: a joint moves both pawns, a single pawn alone";
        if (moves.Count == 2 && I(moves[1], "pawn") != partner) return $"line {_line}: the second move is not the partner";
        if (!_legal.Contains(first)) return $"line {_line}: pawn {first} was not offered";
        Moves++;
        var value = I(moves[0], "value");
        if (value != _lastValue) return $"line {_line}: move value {value}, thrown {_lastValue}";
        var steps = partner >= 0 ? value / 2 : value;
        foreach (var m in moves)
        {
            var p = I(m, "pawn");
            var from = _pos[seat, p];
            // Leaving base always lands on index 0; the six is spent on entering and not walked.
            var to = from < 0 ? 0 : from + steps;
            if (I(m, "from") != from || I(m, "to") != to) return $"line {_line}: pawn {p} moves {I(m, "from")}->{I(m, "to")}, rules say {from}->{to}";
            _pos[seat, p] = to;
        }
        var dest = _pos[seat, first];
        var square = Square(seat, dest);
        var expected = new List<string>();
        var earned = value == 6;
        var protectedSquare = _protected.Contains(square);
        // Leaves out the pawns that just moved. For a single pawn partner is -1, which matches no
        // pawn, so its own seat's other pawns remain.
        var here = On(square).Where(x => x.Seat != seat || (x.Pawn != first && x.Pawn != partner)).ToList();
        if (!protectedSquare)
        {
            foreach (var group in here.Where(x => x.Seat != seat).GroupBy(x => x.Seat))
            {
                // Groups are per seat. Outside Master a pair of one seat stands, yet two single
                // pawns of different seats are both captured; in Master pairs are captured as
                // well.
                if (group.Count() != 1 && !Joins) continue;
                foreach (var v in group)
                {
                    expected.Add($"capture {v.Seat}:{v.Pawn}@{square}");
                    _pos[v.Seat, v.Pawn] = -1;
                    _partner[v.Seat, v.Pawn] = -1;
                }
                _canEnterHome[seat] = true;
                earned = true;
            }
            var ownSingle = here.Where(x => x.Seat == seat && _partner[seat, x.Pawn] < 0).ToList();
            if (Joins && partner < 0 && ownSingle.Count > 0)
            {
                // On lists pawns in ascending order, so the highest unjoined index becomes the
                // partner.
                var other = ownSingle[^1].Pawn;
                expected.Add($"joint {first}+{other}@{square}");
                _partner[seat, first] = other;
                _partner[seat, other] = first;
            }
        }
        else if (partner >= 0)
        {
            // A joint that lands on a protected square dissolves. The smaller index is written
            // first here and below, so it does not matter which pawn the trace names as main.
            expected.Add($"split {Math.Min(first, partner)}+{Math.Max(first, partner)}@{square}");
            _partner[seat, first] = -1;
            _partner[seat, partner] = -1;
        }
        var needed = _mode == "Quick" ? 1 : 4;
        var finishes = false;
        if (dest == _paths[seat].Length - 1)
        {
            foreach (var m in moves)
            {
                _homeCount[seat]++;
                expected.Add($"home {I(m, "pawn")} #{_homeCount[seat]}");
                // Equality marks the one arrival that completes the seat, even when a joint brings
                // two pawns home together.
                if (_homeCount[seat] == needed) finishes = true;
            }
            earned = true;
        }
        var seen = new List<string>();
        foreach (var a in arrivals)
        {
            switch (a.GetProperty("type").GetString())
            {
                case "capture":
                    if (I(a, "seat") != seat) return $"line {_line}: capture by a seat that did not move";
                    seen.Add($"capture {I(a, "victimSeat")}:{I(a, "victimPawn")}@{I(a, "square")}");
                    Captures++;
                    break;
                case "joint":
                    seen.Add($"joint {I(a, "main")}+{I(a, "other")}@{I(a, "square")}");
                    Joints++;
                    break;
                case "split":
                    seen.Add($"split {Math.Min(I(a, "main"), I(a, "other"))}+{Math.Max(I(a, "main"), I(a, "other"))}@{I(a, "square")}");
                    break;
                case "home":
                    seen.Add($"home {I(a, "pawn")} #{I(a, "finished")}");
                    break;
            }
        }
        // The order of arrival lines is not a rule, so both lists are sorted; a doubled or missing
        // entry still makes them differ.
        expected.Sort(StringComparer.Ordinal);
        seen.Sort(StringComparer.Ordinal);
        if (!expected.SequenceEqual(seen))
            return $"line {_line}: arrival of seat {seat} pawn {first} on {square}: saw [{string.Join("; ", seen)}], rules say [{string.Join("; ", expected)}]";
        _legal = null;
        // A seat that just finished is held to neither a throw nor a pass, even if it moved on a
        // six.
        _extraThrow = finishes ? null : earned;
        return null;
    }

    private string? Turn(JsonElement e)
    {
        var from = I(e, "from");
        var to = I(e, "to");
        if (from != _current) return $"turn from {from}, but seat {_current} had it";
        if (_extraThrow == true) return "the turn passed after a move that earned another throw";
        if (from >= 0)
        {
            var next = -1;
            // The search ends with the passing seat itself, so the turn may return to it when all
            // others have finished. The first turn comes from -1 and skips this check.
            for (var k = 1; k <= _seats; k++)
            {
                var s = (from + k) % _seats;
                if (!_finished[s]) { next = s; break; }
            }
            if (to != next) return $"turn went to {to}, next active seat is {next}";
        }
        _current = to;
        _sixes = 0;
        _extraThrow = null;
        _legal = null;
        return null;
    }

    private string? Finish(JsonElement e)
    {
        var seat = I(e, "seat");
        var place = I(e, "place");
        if (_finished[seat]) return $"seat {seat} finished twice";
        var needed = _mode == "Quick" ? 1 : 4;
        // The last seat left is placed without having brought its pawns home.
        var last = _places.Count == _seats - 1;
        if (!_frozen && !last && _homeCount[seat] != needed) return $"seat {seat} finished with {_homeCount[seat]} pawns home";
        // On a frozen board seats are placed by progress, and the lower seat goes first on a tie.
        if (_frozen && !last)
        {
            var progress = Progress(seat);
            for (var s = 0; s < _seats; s++)
                if (!_finished[s] && s != seat && (Progress(s) > progress || (Progress(s) == progress && s < seat)))
                    return $"frozen board: seat {seat} placed before seat {s}";
        }
        _places.Add(seat);
        _finished[seat] = true;
        if (place != _places.Count) return $"seat {seat} got place {place}, expected {_places.Count}";
        return null;
    }

    /// <summary>
    /// Adds one per pawn so that base counts 0 and the start square 1: pawns at -1, -1, 0 and 5
    /// give 0 + 0 + 1 + 6 = 7.
    /// </summary>
    private int Progress(int seat)
    {
        var sum = 0;
        for (var p = 0; p < 4; p++) sum += _pos[seat, p] + 1;
        return sum;
    }

    /// <summary>
    /// Confirms the claim by trying the values 1 to 6 on the pawns of every unfinished seat; one
    /// possible move disproves it.
    /// </summary>
    private string? Frozen()
    {
        for (var s = 0; s < _seats; s++)
        {
            if (_finished[s]) continue;
            for (var p = 0; p < 4; p++)
                for (var v = 1; v <= 6; v++)
                    if (CanMove(s, p, v)) return $"frozen board reported, but seat {s} pawn {p} can move {v}";
        }
        _frozen = true;
        FrozenBoards++;
        return null;
    }

    private string? End(JsonElement e)
    {
        var places = e.GetProperty("places").EnumerateArray().Select(x => x.GetInt32()).ToList();
        if (!places.SequenceEqual(_places)) return "end places differ from the finish lines";
        if (places.Count != _seats) return $"{places.Count} of {_seats} seats placed";
        // Counts every accepted throw of the match, including forfeited sixes and throws that
        // moved nothing.
        if (I(e, "throws") != _throws) return $"end says {I(e, "throws")} throws, trace has {_throws}";
        return null;
    }
}
