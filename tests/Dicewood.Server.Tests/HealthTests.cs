/*
 * Starts a real server on a free loopback port, asks its health route for an answer, stops it, and
 * then checks what the run left behind: no log line of warning level or above, and no XML file in
 * the data folder. ProblemLog is plugged into the server's logging and shares one queue with the
 * test, which reads it after the stop, so problems while stopping count too.
 */
using System.Collections.Concurrent;
using System.Net;
using Dicewood.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Dicewood.Server.Tests;

public class HealthTests
{
    [Fact]
    public async Task Healthz_answers_ok_on_a_loopback_port_after_a_start_that_warns_of_nothing_and_writes_no_framework_keys()
    {
        var data = Directory.CreateTempSubdirectory("dicewood-health-").FullName;
        var problems = new ConcurrentQueue<string>();
        try
        {
            // Port 0 lets the system pick a free port, so the real address is known only once the
            // server has started and is read back from it.
            await using var app = ServerHost.Build(["--urls", "http://127.0.0.1:0", "--Server:DataFolder", data],
                builder => builder.Logging.AddProvider(new ProblemLog(problems)));
            await app.StartAsync();
            var address = ServerHost.ListeningAddress(app.Services)!;
            using var http = new HttpClient();
            var response = await http.GetAsync($"{address}/healthz");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            await app.StopAsync();
            Assert.Empty(problems);
            // The framework's key ring protects nothing of ours: it stays in memory, on disk neither here nor in a home folder.
            Assert.Empty(Directory.GetFiles(data, "*.xml", SearchOption.AllDirectories));
        }
        finally
        {
            // The app is declared inside the try block, so it is disposed before its folder is
            // deleted.
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Keeps the warnings and errors a server logs.</summary>
    private sealed class ProblemLog(ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
    {
        /// <summary>
        /// One instance is both the provider and the logger of every category, so all lines land in
        /// the same queue.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
        public void Dispose() { }

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The level is checked again here because a caller may log without asking IsEnabled
            // first.
            if (IsEnabled(logLevel)) lines.Enqueue($"{logLevel}: {formatter(state, exception)}");
        }
    }
}
