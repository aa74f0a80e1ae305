using Dicewood.Engine;

namespace Dicewood.Game.Online;

/// <summary>
/// Where the game's store page is: the host registers the address of the page its server serves; without
/// one the package's details link stands in.
/// </summary>
public sealed record StorePage(string Url)
{
    public static string Address(Device device) =>
        device.Find<StorePage>()?.Url ?? "market://details?id=" + StaticStrings.AndroidPackageName;
}
