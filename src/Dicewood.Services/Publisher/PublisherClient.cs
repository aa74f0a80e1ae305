using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Dicewood.Services.Publisher;

/// <summary>How a publisher call ended: its value, or why not (no session, refused with a code, or not reached).</summary>
public sealed record PublisherOutcome<T>(T? Value, int Status, string? ErrorCode, string? Error)
{
    public bool Ok => Error is null;

    /// <summary>True when the server was not reached or failed on its side, so the call may be tried again.</summary>
    public bool Retryable => Error is not null && (Status == 0 || Status >= 500 || Status == 429);
}

/// <summary>
/// The signed-in calls of the publisher's server: analytics batches and promotion codes. Calls run on the
/// thread pool; each completion is handed to <c>post</c>, which takes it to the game's main thread.
/// </summary>
/// <param name="beginWork">Marks a call in flight until the token is disposed (after its completion is posted), so a host that waits on outside work sees it.</param>
public sealed class PublisherClient(HttpClient http, Func<string?> sessionTicket, Action<Action> post, TimeSpan? timeout = null, Func<IDisposable>? beginWork = null)
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly TimeSpan _timeout = timeout ?? TimeSpan.FromSeconds(15);

    public void PostAnalytics(AnalyticsBatchRequest batch, Action<PublisherOutcome<AnalyticsBatchResponse>> done) =>
        Send(PublisherPaths.Analytics, batch, done);

    public void RedeemPromoCode(string code, Action<PublisherOutcome<PromoCodeResponse>> done) =>
        Send(PublisherPaths.PromoCode, new PromoCodeRequest(code), done);

    /// <summary>App events for the social provider, under the player's social access token.</summary>
    public void PostSocialAppEvents(AnalyticsBatchRequest batch, string? accessToken, Action<PublisherOutcome<AnalyticsBatchResponse>> done) =>
        Send(PublisherPaths.SocialAppEvents, batch, done, accessToken);

    private void Send<TRequest, TResponse>(string path, TRequest body, Action<PublisherOutcome<TResponse>> done) =>
        Send(path, body, done, sessionTicket());

    private void Send<TRequest, TResponse>(string path, TRequest body, Action<PublisherOutcome<TResponse>> done, string? ticket)
    {
        if (string.IsNullOrEmpty(ticket))
        {
            post(() => done(new PublisherOutcome<TResponse>(default, 401, "NotAuthenticated", "not signed in")));
            return;
        }
        var work = beginWork?.Invoke();
        _ = Task.Run(async () =>
        {
            try
            {
                var outcome = await RunAsync<TRequest, TResponse>(path, body, ticket).ConfigureAwait(false);
                post(() => done(outcome));
            }
            finally
            {
                work?.Dispose();
            }
        });
    }

    private async Task<PublisherOutcome<TResponse>> RunAsync<TRequest, TResponse>(string path, TRequest body, string ticket)
    {
        using var cts = new CancellationTokenSource(_timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body, options: Json) };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
            using var response = await http.SendAsync(request, cts.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                var value = await response.Content.ReadFromJsonAsync<TResponse>(Json, cts.Token).ConfigureAwait(false);
                return value is null
                    ? new PublisherOutcome<TResponse>(default, status, null, "empty answer")
                    : new PublisherOutcome<TResponse>(value, status, null, null);
            }
            string? code = null, title = null;
            try
            {
                using var problem = JsonDocument.Parse(await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false));
                if (problem.RootElement.TryGetProperty("code", out var c)) code = c.GetString();
                if (problem.RootElement.TryGetProperty("title", out var t)) title = t.GetString();
            }
            catch (JsonException) { }
            return new PublisherOutcome<TResponse>(default, status, code, title ?? $"HTTP {status}");
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or JsonException or IOException)
        {
            return new PublisherOutcome<TResponse>(default, 0, null, ex.Message);
        }
    }
}
