using Dicewood.Engine.Ui;

namespace Dicewood.Engine.Scenes;

/// <summary>An object that wants to hear when its scene unloads (after its timed work has stopped).</summary>
public interface ISceneObject
{
    void OnSceneUnloaded();
}

/// <summary>
/// A loaded scene: its screen tree under <see cref="Root"/> and the objects that live and die with it.
/// Routines, timers, tweens and frame updates owned by its nodes or by its owned objects stop on unload.
/// </summary>
public sealed class Scene
{
    private readonly HashSet<object> _owned = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _order = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
        Root = new Node(name) { OwningScene = this };
        Root.Stretch();
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public Node Root { get; }
    public bool IsLoaded { get; internal set; }

    /// <summary>Makes an object die with this scene; returns it.</summary>
    public T Own<T>(T obj) where T : class
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (_owned.Add(obj)) _order.Add(obj);
        return obj;
    }

    public bool Owns(object obj) => _owned.Contains(obj);

    internal bool Release(object obj)
    {
        if (!_owned.Remove(obj)) return false;
        _order.Remove(obj);
        return true;
    }

    internal IReadOnlyList<object> OwnedInOrder => _order;

    /// <summary>Everything that dies with the scene: owned objects and every node of its tree.</summary>
    internal HashSet<object> DyingSet()
    {
        var set = new HashSet<object>(_owned, ReferenceEqualityComparer.Instance);
        Root.Walk(n => set.Add(n));
        return set;
    }

    public override string ToString() => $"Scene({Name}, {BuildIndex})";
}
