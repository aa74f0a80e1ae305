using System.Net;
using Dicewood.Engine.Storage;
using Dicewood.Engine.Timing;

namespace Dicewood.Engine.Web;

/// <summary>The outcome of a web request. <see cref="Error"/> is null on success (a 2xx answer).</summary>
public sealed record WebResult(int StatusCode, byte[] Body, string? Error, bool TimedOut = false)
{
    public bool Ok => Error == null;

    public string Text => System.Text.Encoding.UTF8.GetString(Body);
}

/// <summary>A request in flight; routines can wait on it with <c>Wait.For(request)</c>.</summary>
public sealed class WebRequest : IWaitable
{
    internal WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone => Result != null;
    public WebResult? Result { get; internal set; }
}

/// <summary>
/// GET requests and file downloads over HttpClient. The network work runs off the main thread; the
/// completion is posted to the device and runs during its next frame. A request that takes longer than
/// its timeout (real seconds) completes with an error; so does any network failure or non-2xx answer.
/// </summary>
public sealed class WebClient : IDisposable
{
    public const double DefaultTimeoutSeconds = 30;

    /// <summary>Larger answers fail instead of filling memory (promotion videos are the largest files).</summary>
    public const int MaxResponseBytes = 64 * 1024 * 1024;

    private readonly Device _device;
    private HttpClient? _http;
    private readonly CancellationTokenSource _shutdown = new();
    private int _inFlight;

    internal WebClient(Device device) => _device = device;

    // Made on first use: most headless devices (simulator, tests) never go online.
    private HttpClient Http
    {
        get
        {
            if (_http != null) return _http;
            var http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
            {
                Timeout = Timeout.InfiniteTimeSpan, // each request has its own
                MaxResponseContentBufferSize = MaxResponseBytes,
            };
            http.DefaultRequestHeaders.UserAgent.ParseAdd("Dicewood/1.0");
            return _http = http;
        }
    }

    /// <summary>Requests started and not yet handed to the main thread.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    public WebRequest Get(string url, Action<WebResult>? onDone = null, double timeoutSeconds = DefaultTimeoutSeconds) =>
        Start(url, null, onDone, timeoutSeconds);

    /// <summary>Downloads to a file (written atomically, so a failed download leaves no partial file).</summary>
    public WebRequest Download(string url, string path, Action<WebResult>? onDone = null, double timeoutSeconds = DefaultTimeoutSeconds) =>
        Start(url, path, onDone, timeoutSeconds);

    private WebRequest Start(string url, string? path, Action<WebResult>? onDone, double timeoutSeconds)
    {
        var request = new WebRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Complete(request, new WebResult(0, [], "Invalid address: " + url), onDone);
            return request;
        }
        Interlocked.Increment(ref _inFlight);
        var http = Http;
        _ = Task.Run(() => RunAndPostAsync(http, request, uri, path, timeoutSeconds, onDone));
        return request;
    }

    private async Task RunAndPostAsync(HttpClient http, WebRequest request, Uri uri, string? path, double timeoutSeconds, Action<WebResult>? onDone)
    {
        WebResult result;
        try { result = await RunAsync(http, uri, path, timeoutSeconds).ConfigureAwait(false); }
        catch (Exception ex) { result = new WebResult(0, [], ex.Message); }
        _device.Post(() =>
        {
            Interlocked.Decrement(ref _inFlight);
            Complete(request, result, onDone);
        });
    }

    private void Complete(WebRequest request, WebResult result, Action<WebResult>? onDone)
    {
        request.Result = result;
        if (!result.Ok) _device.Log.Write($"Web request failed: {request.Url}: {result.Error}");
        if (onDone == null) return;
        try { onDone(result); }
        catch (Exception ex) { _device.Log.Error("Web callback failed: " + ex); }
    }

    private async Task<WebResult> RunAsync(HttpClient http, Uri uri, string? path, double timeoutSeconds)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds > 0 ? timeoutSeconds : DefaultTimeoutSeconds));
        try
        {
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) return new WebResult(code, body, $"HTTP {code} {response.ReasonPhrase}");
            if (path != null) AtomicFile.WriteAllBytes(path, body);
            return new WebResult(code, body, null);
        }
        catch (OperationCanceledException) when (!_shutdown.IsCancellationRequested)
        {
            return new WebResult(0, [], "Request timed out", TimedOut: true);
        }
        catch (OperationCanceledException)
        {
            return new WebResult(0, [], "Device shut down");
        }
        catch (HttpRequestException ex)
        {
            return new WebResult(0, [], ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new WebResult(0, [], ex.Message);
        }
    }

    public void Dispose()
    {
        _shutdown.Cancel();
        _http?.Dispose();
    }
}
