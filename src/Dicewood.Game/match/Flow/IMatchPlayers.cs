using Dicewood.Game.Online;

namespace Dicewood.Game.Match.Flow;

/// <summary>
/// What a match asks about the other human players at its table: their public records (for the
/// player-information window and the packs their chat may use), and whether the local player is or becomes
/// their friend. A table without other humans (the offline table, a headless table) has <see cref="None"/>.
/// </summary>
public interface IMatchPlayers
{
    /// <summary>Reads the public record of <paramref name="playerId"/>; <paramref name="read"/> runs only when it arrived.</summary>
    void ReadRecord(string playerId, Action<MyPlayerData> read);

    /// <summary><paramref name="answer"/> runs with true when <paramref name="playerId"/> is on the friends list.</summary>
    void IsFriend(string playerId, Action<bool> answer);

    /// <summary>Adds <paramref name="playerId"/> as a friend; <paramref name="done"/> says whether it was added.</summary>
    void AddFriend(string playerId, Action<bool> done);

    /// <summary>For a table with no other humans: nobody to ask about, so nothing is asked.</summary>
    public static readonly IMatchPlayers None = new NoPlayers();

    private sealed class NoPlayers : IMatchPlayers
    {
        public void ReadRecord(string playerId, Action<MyPlayerData> read) { }

        public void IsFriend(string playerId, Action<bool> answer) => answer(false);

        public void AddFriend(string playerId, Action<bool> done) => done(false);
    }
}
