/*
 * Holds the engine's name as a constant, which the compiler copies into callers.
 */
namespace Dicewood.Engine;

public static class EngineInfo
{
    public const string Name = "Dicewood.Engine";
}
