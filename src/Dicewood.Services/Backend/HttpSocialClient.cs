using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Dicewood.Services.Backend;

/// <summary>The game's view of the social network: sign-in for an access token, and the signed-in profile.</summary>
public interface ISocialClient
{
    /// <summary>The access token of the last sign-in, or null while signed out.</summary>
    string? AccessToken { get; }

    /// <summary>The profile of the last sign-in, or null while signed out.</summary>
    SocialUserInfo? Me { get; }

    /// <summary>Signs in by name and password, then reads the profile (name and picture address).</summary>
    void SignIn(string name, string password, Action<SocialUserInfo> onSuccess, Action<BackendError> onError);

    /// <summary>Takes up a stored access token again: reads its profile; an expired token is an error.</summary>
    void Resume(string accessToken, Action<SocialUserInfo> onSuccess, Action<BackendError> onError);

    void SignOut();
}

/// <summary>
/// The social client over HTTP, against the server's own provider under /social. Completions are posted to
/// the <see cref="CallbackQueue"/>; failures arrive as a <see cref="BackendError"/>, never as exceptions.
/// </summary>
public sealed class HttpSocialClient(HttpClient http, CallbackQueue callbacks, TimeSpan? timeout = null) : ISocialClient
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly TimeSpan _timeout = timeout ?? TimeSpan.FromSeconds(15);
    private volatile SignedIn? _session;

    private sealed record SignedIn(string Token, SocialUserInfo Me);

    public string? AccessToken => _session?.Token;

    public SocialUserInfo? Me => _session?.Me;

    public void SignOut() => _session = null;

    public void SignIn(string name, string password, Action<SocialUserInfo> onSuccess, Action<BackendError> onError) =>
        Run(async ct =>
        {
            using var signIn = await http.PostAsJsonAsync("social/signin", new SocialSignInRequest(name, password), Json, ct);
            var answer = await Read<SocialSignInResponse>(signIn, ct);
            return await ReadMe(answer.AccessToken, ct);
        }, onSuccess, onError);

    public void Resume(string accessToken, Action<SocialUserInfo> onSuccess, Action<BackendError> onError) =>
        Run(ct => ReadMe(accessToken, ct), onSuccess, onError);

    private async Task<SocialUserInfo> ReadMe(string token, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "social/me");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var me = await http.SendAsync(request, ct);
        var profile = await Read<SocialUserInfo>(me, ct);
        _session = new SignedIn(token, profile);
        return profile;
    }

    private void Run(Func<CancellationToken, Task<SocialUserInfo>> call, Action<SocialUserInfo> onSuccess, Action<BackendError> onError)
    {
        _ = Task.Run(async () =>
        {
            Action callback;
            using var cts = new CancellationTokenSource(_timeout);
            try
            {
                var profile = await call(cts.Token);
                callback = () => onSuccess(profile);
            }
            catch (SocialCallException ex)
            {
                callback = () => onError(ex.Error);
            }
            catch (OperationCanceledException)
            {
                callback = () => onError(new BackendError(BackendErrorCodes.Timeout, "The social network did not answer in time.", ""));
            }
            catch (Exception ex) when (ex is HttpRequestException or JsonException or NotSupportedException)
            {
                callback = () => onError(new BackendError(BackendErrorCodes.NetworkError, "The social network cannot be reached.", ex.Message));
            }
            callbacks.Post(callback);
        });
    }

    private static async Task<T> Read<T>(HttpResponseMessage response, CancellationToken ct)
    {
        if (!response.IsSuccessStatusCode)
        {
            BackendError error;
            try
            {
                var problem = await response.Content.ReadFromJsonAsync<JsonElement>(Json, ct);
                string Field(string name) => problem.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
                error = new BackendError(Field("code") is { Length: > 0 } code ? code : BackendErrorCodes.ServerError, Field("title"), Field("detail"));
            }
            catch (JsonException)
            {
                error = new BackendError(BackendErrorCodes.BadResponse, $"The social network answered {(int)response.StatusCode}.", "");
            }
            throw new SocialCallException(error);
        }
        return await response.Content.ReadFromJsonAsync<T>(Json, ct)
            ?? throw new SocialCallException(new BackendError(BackendErrorCodes.BadResponse, "The social network sent an empty answer.", ""));
    }

    private sealed class SocialCallException(BackendError error) : Exception(error.Message)
    {
        public BackendError Error { get; } = error;
    }
}
