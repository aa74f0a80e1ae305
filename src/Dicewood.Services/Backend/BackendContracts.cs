namespace Dicewood.Services.Backend;

/// <summary>A failed backend operation: a stable code, a message for people, and details (may be empty).</summary>
public sealed record BackendError(string Code, string Message, string Details)
{
    /// <summary>
    /// Empty details drop the parentheses: code "NotFriends" with message "No" gives "NotFriends:
    /// No", and details "p2" make it "NotFriends: No (p2)". Details must be empty rather than null,
    /// since its length is read here.
    /// </summary>
    public override string ToString() => Details.Length == 0 ? $"{Code}: {Message}" : $"{Code}: {Message} ({Details})";
}

/// <summary>Error codes of the backend and of the client itself (network faults).</summary>
public static class BackendErrorCodes
{
    public const string InvalidInput = "InvalidInput";
    public const string InvalidTitleId = "InvalidTitleId";
    public const string InvalidCredentials = "InvalidCredentials";
    public const string AccountNotFound = "AccountNotFound";
    public const string EmailAddressNotAvailable = "EmailAddressNotAvailable";
    public const string UsernameNotAvailable = "UsernameNotAvailable";
    public const string InvalidSocialToken = "InvalidSocialToken";
    public const string LinkedAccountAlreadyClaimed = "LinkedAccountAlreadyClaimed";
    public const string NotAuthenticated = "NotAuthenticated";
    public const string SessionExpired = "SessionExpired";
    public const string PlayerNotFound = "PlayerNotFound";
    public const string DataLimitExceeded = "DataLimitExceeded";
    public const string AlreadyFriends = "AlreadyFriends";
    public const string NotFriends = "NotFriends";
    public const string AppRequestNotFound = "AppRequestNotFound";
    public const string InvalidRoomsAppId = "InvalidRoomsAppId";
    public const string TooManyRequests = "TooManyRequests";
    public const string RequestTooLarge = "RequestTooLarge";
    public const string ServerError = "ServerError";

    // Raised by the client, never by the server.
    public const string NetworkError = "NetworkError";
    public const string Timeout = "Timeout";
    public const string BadResponse = "BadResponse";
}

/// <summary>
/// The numbers are fixed explicitly so that reordering the members cannot change them. Private is
/// zero and therefore the default of the type, so a permission nobody set does not make data
/// public.
/// </summary>
public enum UserDataPermission
{
    Private = 0,
    Public = 1,
}

/// <summary>One user-data value as the backend keeps it.</summary>
public sealed record UserDataRecord(string Value, DateTimeOffset LastUpdated, UserDataPermission Permission);

public sealed record LoginResult(string PlayerId, bool NewlyCreated, string SessionTicket)
{
    /// <summary>
    /// Doubled braces print as single ones: player "p1", newly created, gives "LoginResult {
    /// PlayerId = p1, NewlyCreated = True, SessionTicket = (hidden) }". The list is written by
    /// hand, so a property added to the record stays out of the text until it is added here too.
    /// </summary>
    public override string ToString() => $"LoginResult {{ PlayerId = {PlayerId}, NewlyCreated = {NewlyCreated}, SessionTicket = {Secret.Hidden} }}";
}

public sealed record RegisterResult(string PlayerId, string SessionTicket)
{
    public override string ToString() => $"RegisterResult {{ PlayerId = {PlayerId}, SessionTicket = {Secret.Hidden} }}";
}

public sealed record FriendInfo(string PlayerId, string TitleDisplayName, string? SocialId);

// Wire messages of the HTTP API ("/backend/..."), shared by the server and the client.

public sealed record CustomIdLoginRequest(string TitleId, string CustomId, bool CreateAccount);
public sealed record SocialLoginRequest(string TitleId, string AccessToken, bool CreateAccount)
{
    public override string ToString() => $"SocialLoginRequest {{ TitleId = {TitleId}, AccessToken = {Secret.Hidden}, CreateAccount = {CreateAccount} }}";
}
public sealed record EmailLoginRequest(string TitleId, string Email, string Password)
{
    public override string ToString() => $"EmailLoginRequest {{ TitleId = {TitleId}, Email = {Email}, Password = {Secret.Hidden} }}";
}
public sealed record RegisterRequest(string TitleId, string Email, string Password, string? Username, bool RequireBothUsernameAndEmail)
{
    public override string ToString() =>
        $"RegisterRequest {{ TitleId = {TitleId}, Email = {Email}, Password = {Secret.Hidden}, Username = {Username}, RequireBothUsernameAndEmail = {RequireBothUsernameAndEmail} }}";
}
public sealed record RecoveryEmailRequest(string TitleId, string Email);
public sealed record DisplayNameRequest(string DisplayName);
public sealed record DisplayNameResponse(string DisplayName);
/// <param name="IfLastUpdated">When given, the write happens only while the record's latest change is this time (the largest
/// <c>lastUpdated</c> the client read); otherwise 409 DataChanged and nothing is written.</param>
public sealed record UpdateUserDataRequest(Dictionary<string, string> Data, UserDataPermission Permission, DateTimeOffset? IfLastUpdated = null);
public sealed record UserDataResponse(string PlayerId, Dictionary<string, UserDataRecord> Data);
public sealed record FriendRequest(string FriendPlayerId);
public sealed record FriendsResponse(List<FriendInfo> Friends);
public sealed record RoomsTokenRequest(string RoomsAppId);
public sealed record RoomsTokenResponse(string Token, DateTimeOffset ExpiresAt)
{
    public override string ToString() => $"RoomsTokenResponse {{ Token = {Secret.Hidden}, ExpiresAt = {ExpiresAt} }}";
}
public sealed record LinkSocialRequest(string AccessToken, bool ForceLink)
{
    public override string ToString() => $"LinkSocialRequest {{ AccessToken = {Secret.Hidden}, ForceLink = {ForceLink} }}";
}
public sealed record LoginResponse(string PlayerId, bool NewlyCreated, string SessionTicket, DateTimeOffset ExpiresAt)
{
    public override string ToString() =>
        $"LoginResponse {{ PlayerId = {PlayerId}, NewlyCreated = {NewlyCreated}, SessionTicket = {Secret.Hidden}, ExpiresAt = {ExpiresAt} }}";
}
public sealed record ResetPasswordRequest(string Code, string NewPassword)
{
    public override string ToString() => $"ResetPasswordRequest {{ Code = {Secret.Hidden}, NewPassword = {Secret.Hidden} }}";
}

/// <summary>What the text form of a message shows instead of a password, ticket, token or code, so that a
/// logged result or request never carries one.</summary>
public static class Secret
{
    public const string Hidden = "(hidden)";
}
