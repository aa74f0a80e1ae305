/*
 * Holds the product name as a constant, compiled into its callers, so rebuild dependents after
 * changing it.
 */
namespace Dicewood.Game;

public static class GameInfo
{
    public const string ProductName = "Dicewood";
}
