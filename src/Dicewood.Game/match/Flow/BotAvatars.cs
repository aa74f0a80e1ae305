using Dicewood.Engine;

namespace Dicewood.Game.Match.Flow;

/// <summary>
/// A computer player's picture: drawn uniformly from the avatar list without its last entry, leaving out the
/// pictures already at the table (the local player's first of all), so a computer never wears the face of
/// someone it plays against. When every one is taken the draw is over the whole list without its last entry.
/// </summary>
public static class BotAvatars
{
    public static string Pick(RandomSource random, IReadOnlyList<string> avatars, IEnumerable<string> taken)
    {
        if (avatars.Count == 0) return "";
        if (avatars.Count == 1) return avatars[0];
        var drawable = avatars.Take(avatars.Count - 1).ToList();
        var unused = drawable.Except(taken, StringComparer.Ordinal).ToList();
        var from = unused.Count > 0 ? unused : drawable;
        return from[random.Range(0, from.Count)];
    }
}
