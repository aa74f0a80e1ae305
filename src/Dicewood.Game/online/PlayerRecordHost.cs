using Dicewood.Services.Backend;

namespace Dicewood.Game.Online;

/// <summary>What the player record needs from the running device: its log, its clock, its backend client
/// and the game state's own avatar and name.</summary>
internal static class PlayerRecordHost
{
    public static void Log(string line) { }

    public static long LocalNowTicks() => 0;

    public static IBackendClient? Backend() => null;

    public static void SetOwnAvatarAndName(string avatarIndex, string name) { }
}
