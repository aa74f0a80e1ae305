/*
 * Runs the device's web requests against a small HTTP server on the local machine, so real sockets
 * are used without an outside network. The server answers from a background task, while the tests
 * drive the device with RunUntilAsync until the reply has been delivered. They check that
 * callbacks arrive inside a frame, that failures come back as results instead of exceptions, and
 * that a routine can wait for a download. The time limits passed to RunUntilAsync keep a lost
 * reply from hanging the run.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dicewood.Engine.Tests;

/// <summary>A minimal HTTP server on a loopback port: answers each request, or holds it open when silent.</summary>
internal sealed class LoopbackHttp : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide; Url
    /// reads the chosen port back.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Keeps silent connections open until Dispose. The server task adds to it while the test's
    /// thread may clear up, hence the lock around both uses.
    /// </summary>
    private readonly List<TcpClient> _held = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttp(Func<string, (int Status, string Body)?> answer)
    {
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                // Cancelling the token or stopping the listener makes the accept throw, and that
                // is how the loop ends on Dispose.
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                var stream = client.GetStream();
                var buffer = new byte[4096];
                var read = await stream.ReadAsync(buffer);
                // A request starts like "GET /time HTTP/1.1", so the second piece between spaces
                // is the path, query included.
                var path = Encoding.ASCII.GetString(buffer, 0, read).Split(' ')[1];
                var reply = answer(path);
                // A null answer means silence: the client gets no bytes and must give up by its
                // own timeout.
                if (reply == null) { lock (_held) _held.Add(client); continue; }
                var body = Encoding.UTF8.GetBytes(reply.Value.Body);
                // Content-Length counts the encoded bytes, which can be more than the characters
                // of the body.
                var head = $"HTTP/1.1 {reply.Value.Status} X\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(body);
                client.Dispose();
            }
        });
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}

public class WebTests
{
    /// <summary>
    /// A limit for a run that never finishes; a passing test ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan SafetyNet = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task Get_completes_inside_a_frame_of_the_device()
    {
        using var server = new LoopbackHttp(path => path == "/time" ? (200, "1234567") : (404, "no"));
        using var device = new Device();
        Web.WebResult? result = null;
        Device? completedOn = null;
        var frameAtCompletion = -1L;
        var probeTimedOut = false;
        // Acts as a tripwire: if the device leapt to its next timer while the request was in
        // flight, this would fire at 5.
        device.Timers.Arm(this, "probe timeout", 5, () => probeTimedOut = true);
        device.Web.Get(server.Url("/time"), r =>
        {
            result = r;
            completedOn = Device.Current;
            frameAtCompletion = device.FrameCount;
        });
        Assert.Null(result); // never synchronously

        Assert.True(await device.RunUntilAsync(() => result != null, SafetyNet));
        Assert.True(result!.Ok);
        Assert.Equal("1234567", result.Text);
        Assert.Same(device, completedOn);
        Assert.True(frameAtCompletion >= 1);
        Assert.Equal(0, device.Web.InFlight);
        Assert.False(probeTimedOut); // engine time waits for the reply instead of jumping to the timer
        Assert.True(device.Time < 5);
    }

    [Fact]
    public async Task Error_status_silence_and_bad_address_all_become_errors()
    {
        // The path "/hang" gets no reply and anything else gets status 500, so one server covers
        // both failures; the malformed address never names it.
        using var server = new LoopbackHttp(path => path == "/hang" ? null : (500, "oops"));
        using var folder = new TempFolder();
        using var device = new Device();
        var target = folder.File("pic.png");
        var failed = device.Web.Download(server.Url("/pic"), target);
        var silent = device.Web.Get(server.Url("/hang"), timeoutSeconds: 0.2);
        var invalid = device.Web.Get("not an address");

        Assert.True(await device.RunUntilAsync(() => failed.IsDone && silent.IsDone && invalid.IsDone, SafetyNet));

        Assert.Equal(500, failed.Result!.StatusCode);
        Assert.False(failed.Result.Ok);
        // The error body "oops" must not be saved as if it were the picture.
        Assert.False(File.Exists(target));
        Assert.True(silent.Result!.TimedOut);
        Assert.False(silent.Result.Ok);
        Assert.False(invalid.Result!.Ok);
        Assert.True(device.Log.Contains("Web request failed"));
    }

    [Fact]
    public async Task Download_writes_the_file_and_a_routine_can_wait_for_it()
    {
        using var server = new LoopbackHttp(_ => (200, "PNGDATA"));
        using var folder = new TempFolder();
        using var device = new Device();
        // The test does not create the "cache" folder, so the download has to.
        var target = folder.File("cache/avatar.png");
        string? seen = null;
        IEnumerator<Timing.Wait> Fetch()
        {
            var req = device.Web.Download(server.Url("/a.png"), target);
            // The routine resumes once the request is done, which is why Result can be read
            // without a null check on the next line.
            yield return Timing.Wait.For(req);
            seen = req.Result!.Ok ? File.ReadAllText(target) : req.Result.Error;
        }
        device.Routines.Start(this, Fetch());

        Assert.True(await device.RunUntilAsync(() => seen != null, SafetyNet));
        Assert.Equal("PNGDATA", seen);
    }
}
