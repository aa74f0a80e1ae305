/*
 * Passes a match's questions about its other players to the backend client and hands results back
 * through the caller's callbacks.
 */
using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Online;

/// <summary>The other players of an online match, as the backend knows them.</summary>
public sealed class BackendMatchPlayers(Device device, IBackendClient backend) : IMatchPlayers
{
    /// <summary>
    /// An error is only logged: the callback does not run, so the caller must cope without a
    /// record.
    /// </summary>
    public void ReadRecord(string playerId, Action<MyPlayerData> read) =>
        backend.GetUserData(playerId, data => read(new MyPlayerData(data, false)),
            error => device.Log.Info("Data updated error " + error.Message));

    public void IsFriend(string playerId, Action<bool> answer)
    {
        if (!backend.IsSignedIn)
        {
            answer(false);
            return;
        }
        // A failed request gives no answer at all, whereas being signed out answers false at once.
        backend.GetFriendsList(true, friends => answer(friends.Any(f => f.PlayerId == playerId)),
            error => device.Log.Info("Keystone Error: " + error.Message));
    }

    /// <summary>
    /// Unlike the two reads, both outcomes here run the callback.
    /// </summary>
    public void AddFriend(string playerId, Action<bool> done) => backend.AddFriend(playerId, () =>
    {
        device.Log.Info("Added friend successfully");
        done(true);
    }, error =>
    {
        device.Log.Info("Error adding friend: " + error.Code);
        done(false);
    });
}
