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
public sealed record SocialAddFriendRequest(string FriendId);
