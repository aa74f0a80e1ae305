using Dicewood.Engine.Scenes;

namespace Dicewood.Game.Scenes;

/// <summary>Runs an action when the scene that owns it unloads.</summary>
internal sealed class WhenUnloaded(Action cleanup) : ISceneObject
{
    public void OnSceneUnloaded() => cleanup();
}
