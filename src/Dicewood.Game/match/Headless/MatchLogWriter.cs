/*
 * Turns match events into lines of JSON, built by hand in one StringBuilder that the callbacks
 * share. A callback calls Begin to clear the buffer and open the object, adds fields through Num,
 * Str or direct appends, and calls End to close the object and write the line. Fields therefore
 * appear in call order, and one line must be ended before the next begins. OnMatchStart has to
 * come before a match's other events, because it resets the throw count that OnEnd writes.
 */
using System.Globalization;
using System.Text;
using Dicewood.Game.Match.Board;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Rules;

namespace Dicewood.Game.Match.Headless;

/// <summary>
/// The match log: one JSON object per line for each thing that happens on the board, in order. A
/// replay reads it back line by line; the simulator writes its traces with it.
/// </summary>
public sealed class MatchLogWriter : IMatchObserver
{
    private readonly TextWriter _out;
    private readonly StringBuilder _line = new(256);
    private int _match;
    private int _throws;
    private bool _started;

    public MatchLogWriter(TextWriter output) => _out = output;

    /// <summary>Number of the match the next start line carries (the simulator counts its matches).</summary>
    public int MatchNumber
    {
        get => _match;
        set => _match = value;
    }

    /// <summary>Each start line takes the next number by itself (a program that logs every match it plays).</summary>
    public bool NumbersItsMatches { get; init; }

    public void OnMatchStart(BoardModel board)
    {
        // The first start keeps the number set beforehand and later starts add one: with
        // MatchNumber set to 5, three matches are logged as 5, 6 and 7.
        if (NumbersItsMatches && _started) _match++;
        _started = true;
        _throws = 0;
        var seats = board.Seats;
        Begin("match").Num("match", _match).Str("mode", board.Mode.ToString()).Num("seats", seats).Num("first", board.First);
        _line.Append(",\"ids\":[");
        for (var i = 0; i < seats; i++)
        {
            if (i > 0) _line.Append(',');
            AppendString(board.Ids[i]);
        }
        _line.Append(']');
        Num("local", board.Local);
        _line.Append(",\"board\":{\"paths\":[");
        // One inner array per seat, in seat order. Entry i is the square at step i of that seat's
        // path, so a reader can turn a seat's path steps into squares.
        for (var s = 0; s < seats; s++)
        {
            if (s > 0) _line.Append(',');
            _line.Append('[');
            for (var i = 0; i < BoardModel.PathLength; i++)
            {
                if (i > 0) _line.Append(',');
                _line.Append(board.SquareAt(s, i));
            }
            _line.Append(']');
        }
        _line.Append("],\"protected\":[");
        var first = true;
        foreach (var id in BoardLayout.ProtectedSquares())
        {
            if (!first) _line.Append(',');
            _line.Append(id);
            first = false;
        }
        // Closes the protected list and the board object only; End adds the brace of the line
        // itself.
        _line.Append("]}");
        End();
    }

    public void OnThrow(int seat, int value)
    {
        // Counts the throws of all seats together, for the total in the end line.
        _throws++;
        Begin("throw").Num("seat", seat).Num("value", value).End();
    }

    /// <summary>
    /// An empty span is still logged, as an empty pawns array. ModelMatch reports it that way when
    /// no pawn can move, just before it ends the turn.
    /// </summary>
    public void OnLegal(int seat, ReadOnlySpan<int> pawns)
    {
        Begin("legal").Num("seat", seat);
        _line.Append(",\"pawns\":[");
        for (var i = 0; i < pawns.Length; i++)
        {
            if (i > 0) _line.Append(',');
            _line.Append(pawns[i]);
        }
        _line.Append(']');
        End();
    }

    /// <summary>
    /// ModelMatch reports an entering pawn as from -1 to 0. A joint moves as two calls with the
    /// same value, partner first, so one throw can give two move lines.
    /// </summary>
    public void OnMove(int seat, int pawn, int value, int from, int to) =>
        Begin("move").Num("seat", seat).Num("pawn", pawn).Num("value", value).Num("from", from).Num("to", to).End();

    public void OnCapture(int seat, int pawn, int victimSeat, int victimPawn, int square) =>
        Begin("capture").Num("seat", seat).Num("pawn", pawn).Num("victimSeat", victimSeat).Num("victimPawn", victimPawn)
            .Num("square", square).End();

    public void OnJoint(int seat, int main, int other, int square) =>
        Begin("joint").Num("seat", seat).Num("main", main).Num("other", other).Num("square", square).End();

    public void OnSplit(int seat, int main, int other, int square) =>
        Begin("split").Num("seat", seat).Num("main", main).Num("other", other).Num("square", square).End();

    public void OnHome(int seat, int pawn, int finished) =>
        Begin("home").Num("seat", seat).Num("pawn", pawn).Num("finished", finished).End();

    public void OnFinish(int seat, int place) => Begin("finish").Num("seat", seat).Num("place", place).End();

    public void OnTurn(int from, int to) => Begin("turn").Num("from", from).Num("to", to).End();

    public void OnFrozenBoard() => Begin("frozen").End();

    public void OnEnd(ReadOnlySpan<int> places)
    {
        Begin("end");
        _line.Append(",\"places\":[");
        for (var i = 0; i < places.Length; i++)
        {
            if (i > 0) _line.Append(',');
            _line.Append(places[i]);
        }
        _line.Append(']');
        Num("throws", _throws).End();
    }

    /// <summary>
    /// Writes the type field without a leading comma, which lets later fields start with one
    /// unconditionally. The type is not escaped, so it must be plain text like the literals passed
    /// here.
    /// </summary>
    private MatchLogWriter Begin(string type)
    {
        _line.Clear();
        _line.Append("{\"type\":\"").Append(type).Append('"');
        return this;
    }

    /// <summary>
    /// The name goes in unescaped. The invariant culture keeps digits and minus sign the same on
    /// every device: Num("from", -1) appends ,"from":-1.
    /// </summary>
    private MatchLogWriter Num(string name, int value)
    {
        _line.Append(",\"").Append(name).Append("\":").Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    private MatchLogWriter Str(string name, string value)
    {
        _line.Append(",\"").Append(name).Append("\":");
        AppendString(value);
        return this;
    }

    private void AppendString(string value)
    {
        _line.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': _line.Append("\\\""); break;
                case '\\': _line.Append("\\\\"); break;
                default:
                    if (c < ' ') _line.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else _line.Append(c);
                    break;
            }
        }
        _line.Append('"');
    }

    /// <summary>
    /// Writes the finished line without flushing; flushing and disposing the writer are left to the
    /// code that supplied it.
    /// </summary>
    private void End()
    {
        _line.Append('}');
        _out.WriteLine(_line);
    }
}
