using Dicewood.Engine;

namespace Dicewood.Game.Online;

/// <summary>
/// Values that differ per deployment and so live in configuration, not in code: the host fills this
/// record from its settings file, environment and command line and registers it on the device; without
/// one the defaults below apply.
/// </summary>
public sealed record DeploymentSettings
{
    /// <summary>The app's package identifier, used in store links and shares.</summary>
    public string AndroidPackageName { get; init; } = "com.dicewood.classicludo";

    /// <summary>The backend title this game's accounts belong to.</summary>
    public string KeystoneTitleID { get; init; } = "D1CE";

    /// <summary>The rooms-service application id; the backend issues rooms tokens for this audience.</summary>
    public string TidewireAppID { get; init; } = "dicewood-rooms";

    /// <summary>The chat-service application id (empty by default).</summary>
    public string TidewireChatID { get; init; } = "";

    /// <summary>Interstitial ad unit of the scene-level interstitial controller.</summary>
    public string AdMobAndroidID { get; init; } = "dicewood-interstitial-scene";

    /// <summary>
    /// The nickname that credits coins instead of renaming (a tester's shortcut). Empty, the default,
    /// turns it off; only a deployment setting turns it on.
    /// </summary>
    public string AddCoinsHackString { get; init; } = "";

    public static DeploymentSettings Default { get; } = new();

    /// <summary>The settings registered on the running device, or the defaults when there are none.</summary>
    public static DeploymentSettings Current => Device.Current?.Find<DeploymentSettings>() ?? Default;
}
