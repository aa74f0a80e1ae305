namespace Dicewood.Engine;

/// <summary>Which log lines also reach the terminal.</summary>
public enum LogEcho
{
    None,

    /// <summary>Warnings, errors and notices (what the user asked for, such as a saved screenshot).</summary>
    Problems,

    /// <summary>Every line.</summary>
    All,
}

/// <summary>
/// The platform log: plain text lines, kept per device for tests (<see cref="Lines"/>), written whole to a
/// file and, as <see cref="LogEcho"/> says, to the terminal. Safe to call from any thread.
/// </summary>
public sealed class PlatformLog : IDisposable
{
    public const string WarningPrefix = "Warning: ";
    public const string ErrorPrefix = "Error: ";

    private readonly object _gate = new();
    private readonly Queue<string> _lines = new();
    private readonly int _capacity;
    private readonly LogEcho _echo;
    private readonly TextWriter? _terminal;
    private StreamWriter? _file;

    /// <summary>Size past which the log file is set aside at start.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <param name="terminal">Where echoed lines go; null sends problems to standard error and the rest to standard output.</param>
    public PlatformLog(int capacity = 10_000, string? filePath = null, LogEcho echo = LogEcho.None, TextWriter? terminal = null)
    {
        _capacity = Math.Max(0, capacity);
        _echo = echo;
        _terminal = terminal;
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            // Each run appends; a file grown past the limit moves to ".1" (replacing the one before), so
            // the log keeps the latest runs without growing for ever.
            if (File.Exists(filePath) && new FileInfo(filePath).Length > MaxFileBytes) File.Move(filePath, filePath + ".1", overwrite: true);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warn("log file unavailable: " + ex.Message);
        }
    }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<string>? LineWritten;

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public bool Contains(string text)
    {
        lock (_gate)
        {
            foreach (var l in _lines)
                if (l.Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public int Count(string text)
    {
        lock (_gate)
        {
            var n = 0;
            foreach (var l in _lines)
                if (l.Contains(text, StringComparison.Ordinal)) n++;
            return n;
        }
    }

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }

    public void Write(string line) => Write(line, notice: false);

    /// <summary>A line the user asked for (a saved screenshot, say): it reaches the terminal even when only problems do.</summary>
    public void Notice(string line) => Write(line, notice: true);

    private void Write(string line, bool notice)
    {
        line ??= "";
        bool problem = IsProblem(line);
        lock (_gate)
        {
            if (_capacity > 0)
            {
                if (_lines.Count == _capacity) _lines.Dequeue();
                _lines.Enqueue(line);
            }
            if (_echo == LogEcho.All || (_echo == LogEcho.Problems && (problem || notice)))
                (_terminal ?? (problem ? Console.Error : Console.Out)).WriteLine(line);
            try { _file?.WriteLine(line); }
            catch (IOException) { _file = null; }
        }
        LineWritten?.Invoke(line);
    }

    private static bool IsProblem(string line) =>
        line.StartsWith(WarningPrefix, StringComparison.Ordinal) || line.StartsWith(ErrorPrefix, StringComparison.Ordinal);

    public void Info(string line) => Write(line);

    public void Warn(string line) => Write(WarningPrefix + line);

    public void Error(string line) => Write(ErrorPrefix + line);

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
