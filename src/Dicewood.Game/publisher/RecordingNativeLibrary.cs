namespace Dicewood.Game.Publisher;

/// <summary>A native helper that only records its calls (headless runs and the simulator).</summary>
public sealed class RecordingNativeLibrary : INativeLibrary
{
    public List<(string Method, object?[] Args)> Calls { get; } = new();

    /// <summary>Packages <c>isAppInstalled</c> answers true for.</summary>
    public HashSet<string> Installed { get; } = new(StringComparer.Ordinal);

    public void Call(string method, params object?[] args) => Calls.Add((method, args));

    public bool CallBool(string method, params object?[] args)
    {
        Calls.Add((method, args));
        return method == "isAppInstalled" && args is [string pkg] && Installed.Contains(pkg);
    }

    public IEnumerable<object?[]> CallsOf(string method) => Calls.Where(c => c.Method == method).Select(c => c.Args);
}
