using System.Diagnostics;

namespace Dicewood.Desktop.Host;

/// <summary>
/// Decodes a video file into RGBA frames with the system's ffmpeg, when it is installed: one process per
/// playing file, its frames read on a background thread at the clip's pace; the newest one is kept for
/// the window to draw. The file's path goes to ffmpeg as one argument, never through a shell.
/// </summary>
internal sealed class FfmpegDecoder : IDisposable
{
    public const int Width = 480, Height = 270, FramesPerSecond = 15;

    private static readonly Lazy<string?> Executable = new(() => Find("ffmpeg"));

    private readonly Process _process;
    private readonly object _lock = new();
    private byte[]? _latest;
    private int _serial;
    private volatile bool _ended;

    private FfmpegDecoder(Process process)
    {
        _process = process;
        new Thread(Read) { IsBackground = true, Name = "video decoder" }.Start();
    }

    /// <summary>Whether the system has an ffmpeg to decode with.</summary>
    public static bool Available => Executable.Value != null;

    /// <summary>A decoder for the file, or null when there is no ffmpeg, no such file, or the process does not start.</summary>
    public static FfmpegDecoder? Start(string path)
    {
        if (Executable.Value is not { } ffmpeg || !File.Exists(path)) return null;
        var info = new ProcessStartInfo(ffmpeg) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-i", Path.GetFullPath(path), "-an", "-vf",
                     $"scale={Width}:{Height}:force_original_aspect_ratio=decrease,pad={Width}:{Height}:(ow-iw)/2:(oh-ih)/2",
                     "-r", FramesPerSecond.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" })
            info.ArgumentList.Add(a);
        try
        {
            var process = Process.Start(info);
            if (process == null) return null;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            return new FfmpegDecoder(process);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>True once the clip has played to its end (or could not be decoded).</summary>
    public bool Ended => _ended;

    /// <summary>The newest frame and its number (which changes with each new frame); null before the first.</summary>
    public (byte[]? Frame, int Serial) Latest
    {
        get
        {
            lock (_lock) return (_latest, _serial);
        }
    }

    private void Read()
    {
        var size = Width * Height * 4;
        var stream = _process.StandardOutput.BaseStream;
        var clock = Stopwatch.StartNew();
        try
        {
            for (var n = 0; ; n++)
            {
                var frame = new byte[size];
                var got = 0;
                while (got < size)
                {
                    var read = stream.Read(frame, got, size - got);
                    if (read <= 0) return;
                    got += read;
                }
                // At the clip's pace: the pipe holds ffmpeg back while this waits.
                var due = TimeSpan.FromSeconds((double)n / FramesPerSecond) - clock.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
                lock (_lock)
                {
                    _latest = frame;
                    _serial++;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException) { }
        finally
        {
            _ended = true;
        }
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(); }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        _process.Dispose();
    }

    private static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
