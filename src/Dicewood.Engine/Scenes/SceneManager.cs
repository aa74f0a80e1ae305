using Dicewood.Engine.Ui;

namespace Dicewood.Engine.Scenes;

/// <summary>
/// Scenes registered by name and build index. One scene is active at a time; a load request is carried
/// out at the start of the next frame: the old scene unloads (its timed work stops, then the unloaded
/// notice), the new one is built and the loaded notice follows. Objects marked with
/// <see cref="DontDestroyOnLoad"/> survive; persistent nodes live in a layer drawn above the scene.
/// </summary>
public sealed class SceneManager
{
    private readonly Device _device;
    private readonly Dictionary<string, (int Index, Action<Scene> Build)> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _byIndex = new();
    private string? _pending;

    internal SceneManager(Device device)
    {
        _device = device;
        PersistentRoot = device.Screen.Add(new Node("Persistent"));
        PersistentRoot.Stretch();
    }

    public Scene? Active { get; private set; }

    /// <summary>Screen nodes that survive scene loads; drawn above the active scene.</summary>
    public Node PersistentRoot { get; }

    public event Action<Scene>? Loaded;
    public event Action<Scene>? Unloaded;

    internal bool HasPendingLoad => _pending != null;

    public string? PendingLoad => _pending;

    public void Register(string name, int buildIndex, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (_byIndex.TryGetValue(buildIndex, out var other) && other != name)
            throw new InvalidOperationException($"Build index {buildIndex} already belongs to scene {other}.");
        _byName[name] = (buildIndex, build);
        _byIndex[buildIndex] = name;
    }

    public bool IsRegistered(string name) => _byName.ContainsKey(name);

    public string? NameOf(int buildIndex) => _byIndex.GetValueOrDefault(buildIndex);

    /// <summary>Asks for a scene by name; false (with a log line) when no such scene is registered.</summary>
    public bool Load(string name)
    {
        if (name == null || !_byName.ContainsKey(name))
        {
            _device.Log.Error("Scene not found: " + name);
            return false;
        }
        _pending = name;
        return true;
    }

    public bool Load(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out var name))
        {
            _device.Log.Error("Scene not found: build index " + buildIndex);
            return false;
        }
        return Load(name);
    }

    /// <summary>Loads at once instead of at the next frame (start-up, tests).</summary>
    public bool LoadNow(string name)
    {
        if (!Load(name)) return false;
        using var scope = _device.Enter();
        ApplyPendingLoad();
        return true;
    }

    /// <summary>Keeps an object (a node or a component) alive across scene loads.</summary>
    public void DontDestroyOnLoad(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Active?.Release(obj);
        if (obj is Node node && !IsPersistent(node)) PersistentRoot.Add(node);
    }

    public bool IsPersistent(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (ReferenceEquals(n, PersistentRoot)) return true;
        return false;
    }

    /// <summary>Owns an object in the active scene (no-op when none is loaded); returns it.</summary>
    public T OwnInActive<T>(T obj) where T : class => Active is { } s ? s.Own(obj) : obj;

    internal void ApplyPendingLoad()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        if (Active != null) Unload(Active);

        var (index, build) = _byName[name];
        var scene = new Scene(name, index);
        Active = scene;
        _device.Screen.Add(scene.Root);
        scene.Root.SendToBack();
        scene.IsLoaded = true;
        try { build(scene); }
        catch (Exception ex) { _device.Log.Error($"Scene {name} failed to build: {ex}"); }
        Raise(Loaded, scene, "loaded");
    }

    private void Unload(Scene scene)
    {
        var dying = scene.DyingSet();
        _device.StopWhere(dying.Contains);
        _device.UnregisterWhere(dying.Contains);
        _device.Input.Forget(dying.Contains);
        foreach (var obj in scene.OwnedInOrder.ToArray())
        {
            if (obj is not ISceneObject so) continue;
            try { so.OnSceneUnloaded(); }
            catch (Exception ex) { _device.Log.Error($"Unload of {obj} failed: {ex}"); }
        }
        // Work started by those handlers on dying objects would never stop otherwise.
        _device.StopWhere(dying.Contains);
        scene.Root.Remove();
        scene.IsLoaded = false;
        Active = null;
        Raise(Unloaded, scene, "unloaded");
    }

    private void Raise(Action<Scene>? handlers, Scene scene, string what)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<Scene>)h)(scene); }
            catch (Exception ex) { _device.Log.Error($"Scene {what} handler failed: {ex}"); }
        }
    }
}
