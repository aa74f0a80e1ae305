using Dicewood.Engine;
using Microsoft.Extensions.Logging;

namespace Dicewood.Desktop;

/// <summary>
/// Sends the built-in server's log to the game's log: every line goes to the log file, and only the
/// server's errors (a failed save, a crashed request) also reach the terminal, as the game's own errors do.
/// </summary>
public sealed class ServerLog(PlatformLog log) : ILoggerProvider
{
    public const string Prefix = "server: ";

    public ILogger CreateLogger(string categoryName) => new Writer(log, categoryName);

    public void Dispose() { }

    private sealed class Writer(PlatformLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var line = $"{Prefix}{Level(logLevel)} {category}: {formatter(state, exception)}";
            if (exception != null) line += Environment.NewLine + exception;
            if (logLevel >= LogLevel.Error) log.Error(line);
            else log.Write(line);
        }

        private static string Level(LogLevel level) => level switch
        {
            LogLevel.Trace => "trace",
            LogLevel.Debug => "debug",
            LogLevel.Information => "info",
            LogLevel.Warning => "warn",
            LogLevel.Error => "error",
            _ => "critical",
        };
    }
}
