using Dicewood.Engine;

namespace Dicewood.Game.Publisher;

/// <summary>
/// The native helper the bridge drives: methods called by name with positional arguments. It answers by
/// sending a message (method name and one text) to the scene object named at "Initilize".
/// </summary>
public interface INativeLibrary
{
    void Call(string method, params object?[] args);

    bool CallBool(string method, params object?[] args);
}

/// <summary>Scene objects that take native answers by name ("PluginManager" holds the bridge).</summary>
public sealed class NativeMessageTargets
{
    private readonly Dictionary<string, Action<string, string>> _targets = new(StringComparer.Ordinal);

    public static NativeMessageTargets Of(Device device) => device.Find<NativeMessageTargets>() ?? device.Register(new NativeMessageTargets());

    public void Add(string objectName, Action<string, string> receive) => _targets[objectName] = receive;

    /// <summary>Delivers an answer; false when no object of that name exists.</summary>
    public bool Send(string objectName, string method, string argument)
    {
        if (!_targets.TryGetValue(objectName, out var receive)) return false;
        receive(method, argument);
        return true;
    }
}
