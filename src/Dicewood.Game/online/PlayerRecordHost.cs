using Dicewood.Engine;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Online;

/// <summary>
/// What the player record needs from the running device: its log, its wall clock, its backend client and
/// the game state's own avatar and name. Outside a device the record still works: lines are dropped and
/// saves are skipped.
/// </summary>
internal static class PlayerRecordHost
{
    public static void Log(string line) => Device.Current?.Log.Write(line);

    /// <summary>
    /// The device's local time as 100-ns ticks since 0001-01-01. The clock is the <see cref="TimeProvider"/>
    /// registered on the device (tests register their own), else the system's.
    /// </summary>
    public static long LocalNowTicks() =>
        (Device.Current?.Find<TimeProvider>() ?? TimeProvider.System).GetLocalNow().DateTime.Ticks;

    public static IBackendClient? Backend() => Device.Current?.Find<IBackendClient>();

    public static void SetOwnAvatarAndName(string avatarIndex, string name) { }
}
