namespace Dicewood.Game.Match.Panels;

/// <summary>The friend-request dialog the match opens for a request addressed to the local player.</summary>
public interface IFriendRequestDialog
{
    /// <param name="name">The requester's player id.</param>
    /// <param name="id">The requester's display name.</param>
    /// <param name="room">Unused for friend requests.</param>
    void showInvitationDialog(string name, string id, string room);
}
