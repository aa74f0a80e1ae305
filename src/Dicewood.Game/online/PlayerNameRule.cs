using Dicewood.Services.Backend;

namespace Dicewood.Game.Online;

/// <summary>
/// The one rule for a name the player gives themselves, in the menu's rename and the profile editor alike:
/// the server's rule for names others see, at the length the name fields take. Empty is refused.
/// </summary>
public static class PlayerNameRule
{
    public const int MaxLength = 20;

    /// <summary>The name as it is saved, or null when it is refused (empty, too long, or holding a hidden character).</summary>
    public static string? Normalize(string? typed) => NameRules.Normalize(typed, MaxLength);
}
