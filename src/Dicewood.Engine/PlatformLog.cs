namespace Dicewood.Engine;

/// <summary>
/// The platform log: plain text lines, kept per device for tests (<see cref="Lines"/>), and written to a
/// file and standard output when the device is set up for that. Safe to call from any thread.
/// </summary>
public sealed class PlatformLog : IDisposable
{
    private readonly object _gate = new();
    private readonly Queue<string> _lines = new();
    private readonly int _capacity;
    private readonly bool _console;
    private StreamWriter? _file;

    /// <summary>Size past which the log file is set aside at start.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    public PlatformLog(int capacity = 10_000, string? filePath = null, bool toConsole = false)
    {
        _capacity = Math.Max(0, capacity);
        _console = toConsole;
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
            Write("Log file unavailable: " + ex.Message);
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

    public void Write(string line)
    {
        line ??= "";
        lock (_gate)
        {
            if (_capacity > 0)
            {
                if (_lines.Count == _capacity) _lines.Dequeue();
                _lines.Enqueue(line);
            }
            if (_console) Console.Out.WriteLine(line);
            try { _file?.WriteLine(line); }
            catch (IOException) { _file = null; }
        }
        LineWritten?.Invoke(line);
    }

    public void Info(string line) => Write(line);

    public void Warn(string line) => Write("Warning: " + line);

    public void Error(string line) => Write("Error: " + line);

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
