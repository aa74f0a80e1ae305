/*
 * Turns each game call into one HTTP request and hands the outcome back through a queued callback.
 * Public methods build a request and go through Login, Authed or Economy, or straight to Run. Run
 * starts the work on the thread pool, Send does the exchange and throws on failure, and ToError
 * turns the exception into the error the caller receives. Calls through Authed need a session,
 * which a login, registration or resume must have set first. The session is swapped as a whole
 * object, while the in-flight count and its idle signal change together under one lock.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Dicewood.Services.Backend;

/// <summary>
/// The backend client over HTTP. Calls run on the thread pool; each completion is posted to the
/// <see cref="CallbackQueue"/> that the game drains on its main thread. Nothing is thrown to the game:
/// refused calls, network faults, timeouts and unreadable answers all become a <see cref="BackendError"/>.
/// </summary>
public sealed class HttpBackendClient : IBackendClient, IEconomyClient, IGameServicesClient
{
    /// <summary>
    /// Used for request bodies and answers alike. The web defaults write camel-case names
    /// (IfLastUpdated becomes ifLastUpdated) and match names without regard to case. No enum
    /// converter is added, so enums travel as numbers: GrantKind.InviteReward is sent as 1, and
    /// renumbering an enum changes the wire format.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient _http;
    private readonly CallbackQueue _callbacks;
    private readonly TimeSpan _timeout;
    /// <summary>
    /// Guards _inFlight and _idle, which must change together; _session is not under it.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Calls started by Run whose callback has not been posted yet.
    /// </summary>
    private int _inFlight;
    /// <summary>
    /// Starts completed, so a wait before the first call returns at once. Run replaces it whenever
    /// the count leaves zero.
    /// </summary>
    private TaskCompletionSource _idle = NewIdle(completed: true);
    /// <summary>
    /// Written from pool threads and the caller's thread, hence volatile. Id and ticket sit in one
    /// immutable object, so a reader that copies the reference once never mixes two sessions.
    /// </summary>
    private volatile Session? _session;

    private sealed record Session(string PlayerId, string Ticket);

    /// <param name="http">Its base address is the server's root, for example http://127.0.0.1:5080/.</param>
    public HttpBackendClient(HttpClient http, CallbackQueue callbacks, string titleId, TimeSpan? timeout = null)
    {
        _http = http;
        _callbacks = callbacks;
        TitleId = titleId;
        // Limits one whole call, sending and reading the answer included; 15 seconds when none is
        // given.
        _timeout = timeout ?? TimeSpan.FromSeconds(15);
    }

    /// <summary>
    /// Login and registration requests take the value at the moment of the call, so a change
    /// affects only later ones.
    /// </summary>
    public string TitleId { get; set; }

    public string? PlayerId => _session?.PlayerId;

    public bool IsSignedIn => _session is not null;

    public string? SessionTicket => _session?.Ticket;

    /// <summary>Forgets the session and ends its ticket on the server too. Nobody waits for that answer:
    /// signing out never fails for the player, and a ticket the server did not hear about runs out anyway.</summary>
    public void SignOut()
    {
        // The local copy keeps the ticket for the logout request after the field is cleared. With
        // no session there is nothing to end and no request is sent.
        if (_session is not { } session) return;
        _session = null;
        // Goes to Run directly, because Authed would find the session already cleared. The empty
        // callbacks still pass through the queue and count for WhenIdle.
        Run(ct => Send<object>(HttpMethod.Post, "backend/logout", null, session, ct), _ => { }, _ => { });
    }

    /// <summary>
    /// Local only: unlike SignOut, this sends nothing to the server. Calls already started keep the
    /// session they captured.
    /// </summary>
    public void ForgetSession() => _session = null;

    /// <summary>Completes when every call made so far has posted its callback (for hosts and tests that wait).</summary>
    public Task WhenIdle()
    {
        // Posted does not mean run: whoever waits must still drain the queue to see the callbacks'
        // effects. Calls added before the count reaches zero extend the same task; a call made
        // after that gets a new one.
        lock (_gate) return _idle.Task;
    }

    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Login("backend/login/custom-id", new CustomIdLoginRequest(TitleId, customId, createAccount), onSuccess, onError);

    public void LoginWithSocialToken(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Login("backend/login/social", new SocialLoginRequest(TitleId, accessToken, createAccount), onSuccess, onError);

    public void LoginWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Login("backend/login/email", new EmailLoginRequest(TitleId, email, password), onSuccess, onError);

    /// <summary>
    /// The kept ticket goes out as the bearer header with no body. The player id is left empty
    /// because it is known only from the answer, and this temporary session never reaches the
    /// field.
    /// </summary>
    public void ResumeSession(string sessionTicket, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Login("backend/session/resume", null, onSuccess, onError, new Session("", sessionTicket ?? ""));

    /// <summary>
    /// Registration shares the login path, so a success also signs the player in.
    /// </summary>
    public void RegisterUser(string email, string password, string? userName, bool requireBothUsernameAndEmail,
        Action<RegisterResult> onSuccess, Action<BackendError> onError) =>
        Login("backend/register", new RegisterRequest(TitleId, email, password, userName, requireBothUsernameAndEmail),
            login => onSuccess(new RegisterResult(login.PlayerId, login.SessionTicket)), onError);

    /// <summary>
    /// Needs no session, so it works for a player who is signed out.
    /// </summary>
    public void SendAccountRecoveryEmail(string email, Action onSuccess, Action<BackendError> onError) =>
        Run(ct => Send<object>(HttpMethod.Post, "backend/account/recovery-email", new RecoveryEmailRequest(TitleId, email), null, ct),
            _ => onSuccess(), onError);

    /// <summary>
    /// Passes on the name from the server's answer, not the one that was sent.
    /// </summary>
    public void UpdateTitleDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError) =>
        Authed<DisplayNameResponse>(session => ct => Send<DisplayNameResponse>(HttpMethod.Post, "backend/account/display-name", new DisplayNameRequest(displayName), session, ct),
            r => onSuccess(r.DisplayName), onError);

    /// <summary>
    /// The id is escaped to stay a single path segment: a/b is sent as a%2Fb.
    /// </summary>
    public void GetUserData(string playerId, Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError) =>
        Authed<UserDataResponse>(session => ct => Send<UserDataResponse>(HttpMethod.Get, $"backend/players/{Uri.EscapeDataString(playerId ?? "")}/data", null, session, ct),
            r => onSuccess(r.Data), onError);

    /// <summary>
    /// Without a time to compare, the write carries no condition on the record's latest change.
    /// </summary>
    public void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action onSuccess, Action<BackendError> onError) =>
        UpdateUserData(data, permission, null, onSuccess, onError);

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, DateTimeOffset? ifLastUpdated,
        Action onSuccess, Action<BackendError> onError)
    {
        // Copied now: the caller may change its map after the call returns.
        var copy = data is null ? null! : new Dictionary<string, string>(data);
        // The body is built later on a pool thread, which is why it uses the copy and not the
        // caller's map.
        Authed<object>(session => ct => Send<object>(HttpMethod.Post, "backend/me/data", new UpdateUserDataRequest(copy, permission, ifLastUpdated), session, ct),
            _ => onSuccess(), onError);
    }

    public void TakeStake(MatchStakeRequest request, Action<EconomyResult> onSuccess, Action<BackendError> onError) =>
        Economy("match/stake", request, onSuccess, onError);

    public void ReportResult(MatchResultRequest request, Action<EconomyResult> onSuccess, Action<BackendError> onError) =>
        Economy("match/result", request, onSuccess, onError);

    public void Grant(GrantRequest request, Action<EconomyResult> onSuccess, Action<BackendError> onError) =>
        Economy("grant", request, onSuccess, onError);

    public void Purchase(PurchaseRequest request, Action<EconomyResult> onSuccess, Action<BackendError> onError) =>
        Economy("purchase", request, onSuccess, onError);

    public void SpinWheel(WheelSpinRequest request, Action<EconomyResult> onSuccess, Action<BackendError> onError) =>
        Economy("wheel/spin", request, onSuccess, onError);

    public void GetWheel(Action<WheelStateResponse> onSuccess, Action<BackendError> onError) =>
        Authed<WheelStateResponse>(session => ct => Send<WheelStateResponse>(HttpMethod.Get, "backend/economy/wheel", null, session, ct), onSuccess, onError);

    public void GetLeaderboard(string boardId, int count, Action<LeaderboardResponse> onSuccess, Action<BackendError> onError) =>
        Authed<LeaderboardResponse>(session => ct => Send<LeaderboardResponse>(HttpMethod.Get,
            $"backend/leaderboards/{Uri.EscapeDataString(boardId)}?count={count.ToString(System.Globalization.CultureInfo.InvariantCulture)}", null, session, ct), onSuccess, onError);

    public void GetAchievements(Action<AchievementsResponse> onSuccess, Action<BackendError> onError) =>
        Authed<AchievementsResponse>(session => ct => Send<AchievementsResponse>(HttpMethod.Get, "backend/achievements", null, session, ct), onSuccess, onError);

    /// <summary>
    /// Sends the request with the caller's idempotency key untouched. Nothing here retries, so a
    /// caller that repeats a call after a timeout must pass the same key again for the server to
    /// recognise it.
    /// </summary>
    private void Economy(string operation, object request, Action<EconomyResult> onSuccess, Action<BackendError> onError) =>
        Authed<EconomyResult>(session => ct => Send<EconomyResult>(HttpMethod.Post, "backend/economy/" + operation, request, session, ct), onSuccess, onError);

    /// <summary>
    /// The literals are spelled out because a bool formats as True or False in .NET.
    /// </summary>
    public void GetFriendsList(bool includeSocialFriends, Action<IReadOnlyList<FriendInfo>> onSuccess, Action<BackendError> onError) =>
        Authed<FriendsResponse>(session => ct => Send<FriendsResponse>(HttpMethod.Get, $"backend/me/friends?includeSocial={(includeSocialFriends ? "true" : "false")}", null, session, ct),
            r => onSuccess(r.Friends), onError);

    public void AddFriend(string friendPlayerId, Action onSuccess, Action<BackendError> onError) =>
        Authed<object>(session => ct => Send<object>(HttpMethod.Post, "backend/me/friends", new FriendRequest(friendPlayerId), session, ct),
            _ => onSuccess(), onError);

    public void RemoveFriend(string friendPlayerId, Action onSuccess, Action<BackendError> onError) =>
        Authed<object>(session => ct => Send<object>(HttpMethod.Delete, $"backend/me/friends/{Uri.EscapeDataString(friendPlayerId ?? "")}", null, session, ct),
            _ => onSuccess(), onError);

    /// <summary>
    /// Only the token is handed on, not its expiry, and nothing is cached: each call asks the
    /// server again.
    /// </summary>
    public void GetRoomsToken(string roomsAppId, Action<string> onSuccess, Action<BackendError> onError) =>
        Authed<RoomsTokenResponse>(session => ct => Send<RoomsTokenResponse>(HttpMethod.Post, "backend/rooms-token", new RoomsTokenRequest(roomsAppId?.Trim() ?? ""), session, ct),
            r => onSuccess(r.Token), onError);

    public void LinkSocialAccount(string accessToken, bool forceLink, Action onSuccess, Action<BackendError> onError) =>
        Authed<object>(session => ct => Send<object>(HttpMethod.Post, "backend/account/link-social", new LinkSocialRequest(accessToken, forceLink), session, ct),
            _ => onSuccess(), onError);

    /// <summary>
    /// The session field is set only after Send returns, so a refused or failed login leaves the
    /// earlier session in place. The kept session is given only when resuming.
    /// </summary>
    private void Login(string path, object? request, Action<LoginResult> onSuccess, Action<BackendError> onError, Session? kept = null) =>
        Run(async ct =>
        {
            var response = await Send<LoginResponse>(HttpMethod.Post, path, request, kept, ct);
            // Set before the callback is posted, so calls made from the callback carry the new session.
            _session = new Session(response.PlayerId, response.SessionTicket);
            return new LoginResult(response.PlayerId, response.NewlyCreated, response.SessionTicket);
        }, onSuccess, onError);

    /// <summary>
    /// Takes the session once on the caller's thread and binds it into the call. A sign-out or new
    /// login that happens before the pool runs the work does not change the ticket it carries.
    /// </summary>
    private void Authed<T>(Func<Session, Func<CancellationToken, Task<T>>> call, Action<T> onSuccess, Action<BackendError> onError)
    {
        var session = _session;
        if (session is null)
        {
            // Posted rather than invoked, so onError never runs inside the caller's own call. This
            // path skips Run and is not counted as in flight.
            _callbacks.Post(() => onError(new BackendError(BackendErrorCodes.NotAuthenticated, "Not signed in.", "Log in before this call.")));
            return;
        }
        Run(call(session), onSuccess, onError);
    }

    /// <summary>
    /// Returns the parsed answer or throws; Run is where exceptions become errors. Using object as
    /// T means that the body of a successful answer is ignored.
    /// </summary>
    private async Task<T> Send<T>(HttpMethod method, string path, object? body, Session? session, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(method, path);
        // The runtime type is passed because the parameter is declared as object.
        if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: Json);
        if (session is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.Ticket);
        // Waits for the whole body, so the timeout covers the download too and later reads come
        // from memory.
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, ct);
        if (!response.IsSuccessStatusCode) throw new BackendCallException(await ReadError(response, ct));
        // Must come before the JSON read, which would fail on an empty body. Callers that use
        // object discard the null.
        if (typeof(T) == typeof(object)) return default!;
        // A body holding the JSON literal null ends here; a malformed one throws JsonException,
        // which ToError also reports as BadResponse.
        return await response.Content.ReadFromJsonAsync<T>(Json, ct)
            ?? throw new BackendCallException(new BackendError(BackendErrorCodes.BadResponse, "The backend sent an empty answer.", path));
    }

    /// <summary>
    /// Prefers the server's own code, title and detail, and falls back to the status when the body
    /// is empty, is not JSON or has no text code. A 409 with code NotEnoughCoins keeps that code; a
    /// 409 with an empty body becomes InvalidInput.
    /// </summary>
    private static async Task<BackendError> ReadError(HttpResponseMessage response, CancellationToken ct)
    {
        var status = (int)response.StatusCode;
        try
        {
            var text = await response.Content.ReadAsStringAsync(ct);
            if (text.Length > 0)
            {
                using var doc = JsonDocument.Parse(text);
                var root = doc.RootElement;
                string? Read(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                if (Read("code") is { } code)
                    return new BackendError(code, Read("title") ?? response.ReasonPhrase ?? "", Read("detail") ?? "");
            }
        }
        catch (JsonException) { }
        return new BackendError(CodeForStatus(response.StatusCode), $"The backend answered {status} {response.ReasonPhrase}.", "");
    }

    /// <summary>
    /// Used only when the body gave no code. For example, 503 becomes ServerError, while 400 and
    /// 403 fall to InvalidInput.
    /// </summary>
    private static string CodeForStatus(HttpStatusCode status) => status switch
    {
        HttpStatusCode.Unauthorized => BackendErrorCodes.NotAuthenticated,
        HttpStatusCode.RequestEntityTooLarge => BackendErrorCodes.RequestTooLarge,
        HttpStatusCode.TooManyRequests => BackendErrorCodes.TooManyRequests,
        HttpStatusCode.NotFound => BackendErrorCodes.PlayerNotFound,
        >= HttpStatusCode.InternalServerError => BackendErrorCodes.ServerError,
        _ => BackendErrorCodes.InvalidInput,
    };

    /// <summary>
    /// Every request passes through here, and each posts exactly one of its two callbacks.
    /// </summary>
    private void Run<T>(Func<CancellationToken, Task<T>> call, Action<T> onSuccess, Action<BackendError> onError)
    {
        lock (_gate)
        {
            // Counted before the work is queued, so WhenIdle called right afterwards already waits
            // for it. The test sees the old value: only the step from 0 to 1 makes a new signal.
            if (_inFlight++ == 0) _idle = NewIdle(completed: false);
        }
        _ = Task.Run(async () =>
        {
            Action callback;
            using var timeout = new CancellationTokenSource(_timeout);
            try
            {
                var value = await call(timeout.Token);
                // Only wrapped here, not run, so an exception thrown by onSuccess cannot end up in
                // onError.
                callback = () => onSuccess(value);
            }
            catch (Exception ex)
            {
                var error = ToError(ex, timeout.IsCancellationRequested);
                callback = () => onError(error);
            }
            // Must precede the count going down, or WhenIdle could complete before the callback is
            // in the queue.
            _callbacks.Post(callback);
            TaskCompletionSource? finished = null;
            lock (_gate)
            {
                // The signal is taken under the lock, since a new call may replace _idle as soon
                // as the lock is released.
                if (--_inFlight == 0) finished = _idle;
            }
            finished?.TrySetResult();
        });
    }

    /// <summary>
    /// A cancellation counts as Timeout only when this call's own timer fired; another one falls to
    /// the last arm and becomes NetworkError.
    /// </summary>
    private BackendError ToError(Exception ex, bool timedOut) => ex switch
    {
        BackendCallException call => call.Error,
        OperationCanceledException when timedOut => new BackendError(BackendErrorCodes.Timeout, "The backend did not answer in time.", $"{_timeout.TotalSeconds:0.#} s"),
        HttpRequestException http => new BackendError(BackendErrorCodes.NetworkError, "The backend cannot be reached.", http.Message),
        JsonException or NotSupportedException => new BackendError(BackendErrorCodes.BadResponse, "The backend sent an answer that cannot be read.", ex.Message),
        _ => new BackendError(BackendErrorCodes.NetworkError, "The backend call failed.", ex.Message),
    };

    private static TaskCompletionSource NewIdle(bool completed)
    {
        // Keeps waiters' continuations from running inline on the thread that completes the
        // signal.
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (completed) source.SetResult();
        return source;
    }

    /// <summary>
    /// Carries a ready-made error from Send up to ToError, which unwraps it unchanged.
    /// </summary>
    private sealed class BackendCallException(BackendError error) : Exception(error.Message)
    {
        public BackendError Error { get; } = error;
    }
}
