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

    // The graph of the signed-in user. Each call carries the user's own access token; signed out, it fails
    // with InvalidSocialToken.

    /// <summary>The user's friends on the social network, each with a picture address.</summary>
    void GetFriends(Action<IReadOnlyList<SocialUserInfo>> onSuccess, Action<BackendError> onError);

    /// <summary>Friends who have not played yet (no game account is linked to them).</summary>
    void GetInvitableFriends(Action<IReadOnlyList<SocialUserInfo>> onSuccess, Action<BackendError> onError);

    /// <summary>Befriends a user, named by social id or, when <paramref name="socialId"/> is null, by name.</summary>
    void AddFriend(string? socialId, string? name, Action onSuccess, Action<BackendError> onError);

    void RemoveFriend(string socialId, Action onSuccess, Action<BackendError> onError);

    /// <summary>One app request to each listed friend, with the data text ("ask", "give" or empty).</summary>
    void SendAppRequest(IReadOnlyList<string> to, string message, string data, Action<SocialAppRequestSent> onSuccess, Action<BackendError> onError);

    /// <summary>The requests the user has received.</summary>
    void GetAppRequests(Action<SocialAppRequests> onSuccess, Action<BackendError> onError);

    void DeleteAppRequest(string requestId, Action onSuccess, Action<BackendError> onError);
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

    public void GetFriends(Action<IReadOnlyList<SocialUserInfo>> onSuccess, Action<BackendError> onError) =>
        Run(async ct => (IReadOnlyList<SocialUserInfo>)(await Send<SocialFriendsResponse>(HttpMethod.Get, "social/me/friends", null, ct)).Data, onSuccess, onError);

    public void GetInvitableFriends(Action<IReadOnlyList<SocialUserInfo>> onSuccess, Action<BackendError> onError) =>
        Run(async ct => (IReadOnlyList<SocialUserInfo>)(await Send<SocialFriendsResponse>(HttpMethod.Get,
            "social/me/invitable_friends?limit=5000&fields=id,name,picture.width(100).height(100)", null, ct)).Data, onSuccess, onError);

    public void AddFriend(string? socialId, string? name, Action onSuccess, Action<BackendError> onError) =>
        RunPlain(ct => Send(HttpMethod.Post, "social/me/friends", new SocialAddFriendRequest(socialId, name), ct), onSuccess, onError);

    public void RemoveFriend(string socialId, Action onSuccess, Action<BackendError> onError) =>
        RunPlain(ct => Send(HttpMethod.Delete, "social/me/friends/" + Uri.EscapeDataString(socialId), null, ct), onSuccess, onError);

    public void SendAppRequest(IReadOnlyList<string> to, string message, string data, Action<SocialAppRequestSent> onSuccess, Action<BackendError> onError) =>
        Run(ct => Send<SocialAppRequestSent>(HttpMethod.Post, "social/me/apprequests", new SocialAppRequestSend([.. to], message, data), ct), onSuccess, onError);

    public void GetAppRequests(Action<SocialAppRequests> onSuccess, Action<BackendError> onError) =>
        Run(ct => Send<SocialAppRequests>(HttpMethod.Get, "social/me/apprequests", null, ct), onSuccess, onError);

    public void DeleteAppRequest(string requestId, Action onSuccess, Action<BackendError> onError) =>
        RunPlain(ct => Send(HttpMethod.Delete, "social/apprequests/" + Uri.EscapeDataString(requestId), null, ct), onSuccess, onError);

    private async Task<T> Send<T>(HttpMethod method, string path, object? body, CancellationToken ct)
    {
        using var response = await SendRaw(method, path, body, ct);
        return await Read<T>(response, ct);
    }

    private async Task<bool> Send(HttpMethod method, string path, object? body, CancellationToken ct)
    {
        using var response = await SendRaw(method, path, body, ct);
        if (!response.IsSuccessStatusCode) await Read<JsonElement>(response, ct);
        return true;
    }

    private async Task<HttpResponseMessage> SendRaw(HttpMethod method, string path, object? body, CancellationToken ct)
    {
        if (_session?.Token is not { } token)
            throw new SocialCallException(new BackendError(BackendErrorCodes.InvalidSocialToken, "Not signed in to the social network.", ""));
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: Json);
        return await http.SendAsync(request, ct);
    }

    private void RunPlain(Func<CancellationToken, Task<bool>> call, Action onSuccess, Action<BackendError> onError) =>
        Run(call, _ => onSuccess(), onError);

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

    private void Run<T>(Func<CancellationToken, Task<T>> call, Action<T> onSuccess, Action<BackendError> onError)
    {
        _ = Task.Run(async () =>
        {
            Action callback;
            using var cts = new CancellationTokenSource(_timeout);
            try
            {
                var answer = await call(cts.Token);
                callback = () => onSuccess(answer);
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
