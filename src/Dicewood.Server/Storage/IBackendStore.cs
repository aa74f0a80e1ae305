using Dicewood.Services.Backend;

namespace Dicewood.Server.Storage;

public sealed record Account(
    string PlayerId, string? CustomId, string? Email, string? Username, string? PasswordHash,
    string? SocialId, string? DisplayName, DateTimeOffset CreatedAt);

public enum CreateEmailAccountOutcome { Created, EmailTaken, UsernameTaken }

/// <summary>The two ids a device signs in by without a password.</summary>
public enum AccountIdKind { Custom, Social }

/// <summary>A sign-in's account, whether it was made now, and whether its starting record was written now.</summary>
public readonly record struct IdSignIn(Account Account, bool Created, bool RecordWritten);

public enum LinkSocialOutcome { Linked, ClaimedByAnotherAccount, AccountHasAnotherLink, PlayerNotFound }

public enum UpdateUserDataOutcome { Updated, TooManyKeys, PlayerNotFound, Stale }

public enum AddFriendOutcome { Added, AlreadyFriends, FriendNotFound, PlayerNotFound }

public sealed record OutboxMail(string Id, string To, string Subject, string Body, DateTimeOffset CreatedAt, DateTimeOffset? SentAt);

/// <summary>
/// Everything the backend keeps: accounts, sessions, user data, friends and the mail outbox. One
/// implementation over SQL serves SQLite and PostgreSQL. Every call is atomic on its own.
/// </summary>
public interface IBackendStore
{
    /// <summary>Finds the account of a custom id, creating it when asked. Null when absent and not created.</summary>
    Task<(Account Account, bool Created)?> LoginWithCustomIdAsync(string customId, bool create, DateTimeOffset now, CancellationToken ct = default);

    Task<(Account Account, bool Created)?> LoginWithSocialIdAsync(string socialId, bool create, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>A sign-in by a custom or social id as one write: finds the account (making it when asked), gives
    /// it <paramref name="initial"/> unless its record has the first-login mark, and stores the new session.
    /// Null, with nothing written, when the account is absent and not made.</summary>
    Task<IdSignIn?> SignInWithIdAsync(AccountIdKind kind, string id, bool create, IReadOnlyDictionary<string, string> initial,
        string ticketHash, DateTimeOffset sessionExpiresAt, DateTimeOffset now, CancellationToken ct = default);

    Task<(CreateEmailAccountOutcome Outcome, Account? Account)> CreateEmailAccountAsync(
        string email, string? username, string passwordHash, DateTimeOffset now, CancellationToken ct = default);

    Task<Account?> FindByEmailAsync(string email, CancellationToken ct = default);

    Task<Account?> GetAccountAsync(string playerId, CancellationToken ct = default);

    Task SetPasswordHashAsync(string playerId, string passwordHash, CancellationToken ct = default);

    Task<bool> SetDisplayNameAsync(string playerId, string displayName, CancellationToken ct = default);

    Task<LinkSocialOutcome> LinkSocialIdAsync(string playerId, string socialId, bool force, CancellationToken ct = default);

    Task CreateSessionAsync(string ticketHash, string playerId, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken ct = default);

    Task<(string PlayerId, DateTimeOffset ExpiresAt)?> FindSessionAsync(string ticketHash, CancellationToken ct = default);

    Task EndSessionAsync(string ticketHash, CancellationToken ct = default);

    /// <summary>Ends a live session and makes a new one for its player in one step: of several exchanges of
    /// one ticket, exactly one succeeds. The player id, or null when the old session was ended or ran out.</summary>
    Task<string?> ExchangeSessionAsync(string oldTicketHash, string newTicketHash, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken ct = default);

    Task EndAllSessionsAsync(string playerId, CancellationToken ct = default);

    /// <summary>The player's records; only public ones unless <paramref name="includePrivate"/>. Null for an unknown player.</summary>
    Task<Dictionary<string, UserDataRecord>?> GetUserDataAsync(string playerId, bool includePrivate, CancellationToken ct = default);

    /// <summary>Writes all pairs or none; refuses when the player would hold more than <paramref name="maxKeys"/> keys,
    /// or when <paramref name="ifLastUpdated"/> is given and the record's latest change is another time (<see cref="UpdateUserDataOutcome.Stale"/>).
    /// A write is timed after every earlier change of the record, so that time always tells two versions apart.</summary>
    Task<UpdateUserDataOutcome> UpdateUserDataAsync(string playerId, IReadOnlyDictionary<string, string> data,
        UserDataPermission permission, DateTimeOffset now, int maxKeys, CancellationToken ct = default, DateTimeOffset? ifLastUpdated = null);

    /// <summary>Writes <paramref name="initial"/> unless the record has its first-login mark; true when written now.</summary>
    Task<bool> WriteInitialRecordAsync(string playerId, IReadOnlyDictionary<string, string> initial, DateTimeOffset now, CancellationToken ct = default);

    Task<AddFriendOutcome> AddFriendAsync(string playerId, string friendId, DateTimeOffset now, CancellationToken ct = default);

    Task<bool> RemoveFriendAsync(string playerId, string friendId, CancellationToken ct = default);

    /// <summary>The player's own friends, plus with <paramref name="includeSocial"/> the accounts linked to
    /// the social friends of the player's linked social account; each friend once.</summary>
    Task<List<FriendInfo>> GetFriendsAsync(string playerId, bool includeSocial, CancellationToken ct = default);

    Task CreatePasswordResetAsync(string tokenHash, string playerId, DateTimeOffset expiresAt, CancellationToken ct = default);

    /// <summary>Uses up a reset token: the player id when it was valid (every other token of that player ends
    /// with it), else null.</summary>
    Task<string?> ConsumePasswordResetAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default);

    Task<string> AddOutboxMailAsync(string to, string subject, string body, DateTimeOffset now, CancellationToken ct = default);

    Task MarkOutboxMailSentAsync(string id, DateTimeOffset now, CancellationToken ct = default);

    Task<List<OutboxMail>> GetOutboxAsync(string to, CancellationToken ct = default);
}

public sealed record SocialUser(string SocialId, string Name, DateTimeOffset CreatedAt);

/// <summary>What the small social-network provider keeps: its users, their access tokens and friendships.</summary>
public interface ISocialStore
{
    /// <summary>The user of a name, made with <paramref name="passwordHashIfNew"/> when the name is new;
    /// with the password hash stored for the user and whether it was made now.</summary>
    Task<(SocialUser User, string? PasswordHash, bool Created)> GetOrCreateSocialUserAsync(string name, string passwordHashIfNew, DateTimeOffset now, CancellationToken ct = default);

    Task<SocialUser?> GetSocialUserAsync(string socialId, CancellationToken ct = default);

    Task CreateSocialTokenAsync(string tokenHash, string socialId, DateTimeOffset expiresAt, CancellationToken ct = default);

    Task<SocialUser?> FindSocialUserByTokenAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Makes two social users friends of each other; false when either is unknown.</summary>
    Task<bool> AddSocialFriendsAsync(string socialId, string friendSocialId, CancellationToken ct = default);

    Task<List<SocialUser>> GetSocialFriendsAsync(string socialId, CancellationToken ct = default);

    Task<SocialUser?> FindSocialUserByNameAsync(string name, CancellationToken ct = default);

    /// <summary>Ends a friendship both ways; false when the two were not friends.</summary>
    Task<bool> RemoveSocialFriendsAsync(string socialId, string friendSocialId, CancellationToken ct = default);

    /// <summary>The user's friends whose social account is linked to no game account yet: the ones to invite.</summary>
    Task<List<SocialUser>> GetInvitableFriendsAsync(string socialId, CancellationToken ct = default);

    /// <summary>One request to each recipient who is a friend of the sender, under one group id; the recipients reached.</summary>
    Task<List<string>> AddAppRequestsAsync(string groupId, string fromSocialId, IReadOnlyList<string> to, string message, string data,
        DateTimeOffset now, CancellationToken ct = default);

    /// <summary>The requests the user has received, oldest first, with both names.</summary>
    Task<List<StoredAppRequest>> GetAppRequestsAsync(string toSocialId, CancellationToken ct = default);

    /// <summary>Deletes a request its sender or its recipient holds; false when none matches.</summary>
    Task<bool> DeleteAppRequestAsync(string requestId, string socialId, CancellationToken ct = default);
}

/// <summary>An app request with the names of its sender and recipient.</summary>
public sealed record StoredAppRequest(string Id, string FromId, string FromName, string ToId, string ToName, string Message, string Data,
    DateTimeOffset CreatedAt);
