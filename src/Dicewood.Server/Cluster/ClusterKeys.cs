namespace Dicewood.Server.Cluster;

/// <summary>
/// Grain keys made of an app (id and version) and a name a client chose: the app's length goes first, so
/// no character of either part can make two pairs share a key.
/// </summary>
public static class ClusterKeys
{
    public static string App(string appId, string appVersion) => appId + "\n" + appVersion;

    public static string Of(string app, string name) => $"{app.Length}:{app}{name}";

    public static (string App, string Name) Parse(string key)
    {
        var colon = key.IndexOf(':');
        var length = int.Parse(key.AsSpan(0, colon), System.Globalization.CultureInfo.InvariantCulture);
        return (key.Substring(colon + 1, length), key[(colon + 1 + length)..]);
    }
}
