namespace Dicewood.Services.Backend;

// Wire messages of the small social-network provider ("/social/..."), shared by the server and clients.
// The shapes follow the usual graph replies: "me" has id, name and picture.data.url.

/// <summary>The first sign-in with a name creates that user with this password; later ones must match it.</summary>
public sealed record SocialSignInRequest(string Name, string Password)
{
    public override string ToString() => $"SocialSignInRequest {{ Name = {Name}, Password = {Secret.Hidden} }}";
}
public sealed record SocialSignInResponse(string Id, string Name, string AccessToken, DateTimeOffset ExpiresAt)
{
    public override string ToString() => $"SocialSignInResponse {{ Id = {Id}, Name = {Name}, AccessToken = {Secret.Hidden}, ExpiresAt = {ExpiresAt} }}";
}
public sealed record SocialPictureData(string Url, int Width, int Height);
public sealed record SocialPicture(SocialPictureData Data);
public sealed record SocialUserInfo(string Id, string Name, SocialPicture Picture);
public sealed record SocialFriendsResponse(List<SocialUserInfo> Data);
/// <summary>Names the new friend by social id or, without one, by the name the friend signs in with.</summary>
public sealed record SocialAddFriendRequest(string? FriendId, string? FriendName = null);

/// <summary>A user as app requests name them: the display name and the social id.</summary>
public sealed record SocialUserRef(string Name, string Id);
public sealed record SocialApplication(string Id, string Name, string Category, string Link);

/// <summary>One app request as the graph answers it. <see cref="Data"/> is "ask", "give" or empty.</summary>
public sealed record SocialAppRequest(
    SocialApplication Application,
    [property: System.Text.Json.Serialization.JsonPropertyName("created_time")] string CreatedTime,
    string Data, SocialUserRef From, SocialUserRef To, string Id, string Message);
public sealed record SocialAppRequests(List<SocialAppRequest> Data);

/// <summary>Sends one request to each listed friend. Only friends of the sender receive one.</summary>
public sealed record SocialAppRequestSend(List<string> To, string Message, string? Data);
/// <summary>The request group's id and the recipients it reached.</summary>
public sealed record SocialAppRequestSent(string Request, List<string> To);
