using Dicewood.Engine;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Game.Online;

/// <summary>
/// What the player record needs from the running device: its log, its wall clock and
/// the game state's own avatar and name. Outside a device the record still works: lines are dropped and
/// saves are skipped.
/// </summary>
internal static class PlayerRecordHost
{
    public static void Log(string line) => Device.Current?.Log.Write(line);

    /// <summary>
    /// The device's local time as 100-ns ticks since 0001-01-01, from the device's calendar clock
    /// (tests give the device a fake one), else the system's.
    /// </summary>
    public static long LocalNowTicks() =>
        (Device.Current?.WallClock ?? TimeProvider.System).GetLocalNow().DateTime.Ticks;

    /// <summary>
    /// The own record was loaded: the game state shows its name and avatar ("fb" is the social profile
    /// picture, otherwise an index into the built-in avatars). A damaged index falls back to avatar 0.
    /// </summary>
    public static void SetOwnAvatarAndName(string avatarIndex, string name, string? pictureUrl = null)
    {
        if (Device.Current is null) return;
        var game = GameManager.Instance;
        game.nameMy = name;
        if (avatarIndex == MyPlayerData.FacebookAvatarIndex)
        {
            // A resumed session has no social sign-in of this run: the record keeps the picture's address.
            if (game.facebookAvatar.Length == 0 && !string.IsNullOrEmpty(pictureUrl)) game.facebookAvatar = pictureUrl;
            game.avatarMy = game.facebookAvatar;
            return;
        }
        // Without the picture registry, the built-in avatars the menu and the lobby show.
        IReadOnlyList<string> avatars = game.staticGameVariablesController is { avatars.Count: > 0 } registry
            ? registry.avatars
            : Enumerable.Range(0, Scenes.Art.AvatarCount).Select(Scenes.Art.Avatar).ToArray();
        if (!UserDataNumber.TryParse(avatarIndex, out var index) || index < 0 || index >= avatars.Count)
        {
            Log("Player data error: avatar \"" + avatarIndex + "\" is unknown, showing avatar 0");
            index = 0;
        }
        game.avatarMy = avatars[index];
    }
}
