namespace Dicewood.Services.Backend;

/// <summary>
/// The game's view of the game-backend service. Every operation completes exactly once, with either its
/// result or a <see cref="BackendError"/>; both callbacks are posted to the game's <see cref="CallbackQueue"/>,
/// so they run on the main thread during the per-frame service. Network faults and timeouts arrive as
/// errors, never as exceptions. Every operation after a login carries the session of that login.
/// </summary>
public interface IBackendClient
{
    /// <summary>The backend title this client signs in to (a deployment setting).</summary>
    string TitleId { get; set; }

    /// <summary>The player id of the last successful login, or null while signed out.</summary>
    string? PlayerId { get; }

    bool IsSignedIn { get; }

    /// <summary>The session ticket of the last login, or null while signed out. A secret: never log or show it.</summary>
    string? SessionTicket { get; }

    /// <summary>Forgets the session (and ends it on the server); later calls that need one fail with <see cref="BackendErrorCodes.NotAuthenticated"/>.</summary>
    void SignOut();

    /// <summary>Forgets the session here only: its ticket stays valid on the server, for a later <see cref="ResumeSession"/>.</summary>
    void ForgetSession();

    /// <summary>Signs in again with a ticket kept from an earlier login. The server answers with a new ticket and
    /// ends the old one; an ended or outdated ticket fails with <see cref="BackendErrorCodes.NotAuthenticated"/>
    /// or <see cref="BackendErrorCodes.SessionExpired"/>.</summary>
    void ResumeSession(string sessionTicket, Action<LoginResult> onSuccess, Action<BackendError> onError);

    void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError);

    void LoginWithSocialToken(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError);

    void LoginWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError);

    /// <summary>Creates an e-mail account and signs in to it. <paramref name="userName"/> is optional unless
    /// <paramref name="requireBothUsernameAndEmail"/> is set.</summary>
    void RegisterUser(string email, string password, string? userName, bool requireBothUsernameAndEmail,
        Action<RegisterResult> onSuccess, Action<BackendError> onError);

    /// <summary>Needs no session: the account is found by its e-mail address.</summary>
    void SendAccountRecoveryEmail(string email, Action onSuccess, Action<BackendError> onError);

    void UpdateTitleDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError);

    /// <summary>Reads any player's user data (records are public); an unknown player id is an error.</summary>
    void GetUserData(string playerId, Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError);

    /// <summary>Writes the signed-in player's own user data; the whole update is applied or none of it.</summary>
    void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission,
        Action onSuccess, Action<BackendError> onError);

    /// <summary>The same, only while the record's latest change is <paramref name="ifLastUpdated"/> (the largest
    /// <c>LastUpdated</c> read); otherwise the error <see cref="EconomyErrorCodes.DataChanged"/> and nothing is written.</summary>
    void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, DateTimeOffset? ifLastUpdated,
        Action onSuccess, Action<BackendError> onError);

    void GetFriendsList(bool includeSocialFriends, Action<IReadOnlyList<FriendInfo>> onSuccess, Action<BackendError> onError);

    void AddFriend(string friendPlayerId, Action onSuccess, Action<BackendError> onError);

    void RemoveFriend(string friendPlayerId, Action onSuccess, Action<BackendError> onError);

    /// <summary>A signed token that vouches for the signed-in player to the rooms service of <paramref name="roomsAppId"/>.</summary>
    void GetRoomsToken(string roomsAppId, Action<string> onSuccess, Action<BackendError> onError);

    /// <summary>Attaches a social-network login to the signed-in account. With <paramref name="forceLink"/> a
    /// social account already linked to another player is moved to this one.</summary>
    void LinkSocialAccount(string accessToken, bool forceLink, Action onSuccess, Action<BackendError> onError);
}
