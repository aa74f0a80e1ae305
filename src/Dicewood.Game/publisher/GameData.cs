namespace Dicewood.Game.Publisher;

/// <summary>Facts about this device's history that the publisher layer keeps in "/GameData.dat".</summary>
public sealed class GameData
{
    public bool isPromoCodeApplied;
    public bool isRated;
    /// <summary>Package ids of the cached more-games list, in carousel order; null when none is cached.</summary>
    public List<string>? miniMoregames;
    public int miniMoregamesVersion;
}

public static class GameConstants_Quillon
{
    public const string GameDataFileName = "/GameData.dat";

    /// <summary>The local data file of the running device: its data folder + "/GameData.dat".</summary>
    public static string LocalGameDataPath(Dicewood.Engine.AppInfo app) => app.DataFolder.TrimEnd('/', '\\') + GameDataFileName;
}
