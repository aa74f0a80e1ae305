using Dicewood.Engine;

namespace Dicewood.Game.Publisher;

/// <summary>
/// What the start-up asks of a layer that plugs into it (the ads, the promotion, the social start). Each
/// layer adds its own hook to the device's <see cref="StartupHooks"/>; a member it does not implement
/// does nothing.
/// </summary>
public interface IStartupHook
{
    /// <summary>The configuration documents are settled (whether or not they came from the server).</summary>
    void OnConfigurationLoaded() { }

    /// <summary>
    /// Prepares the menu ad of <paramref name="source"/> and calls <paramref name="done"/> once, even when
    /// the preparation fails; false (and <paramref name="done"/> is not called) when this hook has no such source.
    /// </summary>
    bool PrepareMenuAd(ADS source, Action done) => false;

    /// <summary>The device reaches a network: the ad networks and services start.</summary>
    void InitialiseServices() { }
}

/// <summary>The start-up hooks of the run, in the order they were added; adding one never replaces another.</summary>
public sealed class StartupHooks
{
    private readonly List<IStartupHook> _hooks = new();

    public static StartupHooks For(Device device) => device.Find<StartupHooks>() ?? device.Register(new StartupHooks());

    public IReadOnlyList<IStartupHook> All => _hooks;

    public void Add(IStartupHook hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        if (!_hooks.Contains(hook)) _hooks.Add(hook);
    }

    /// <summary>Runs <paramref name="call"/> on every hook; one that throws is logged and the others still run.</summary>
    public void Each(Device device, Action<IStartupHook> call)
    {
        foreach (var hook in _hooks.ToArray())
        {
            try { call(hook); }
            catch (Exception ex) { device.Log.Error("Start-up hook failed: " + ex); }
        }
    }

    /// <summary>Asks the hooks in order until one prepares the menu ad of <paramref name="source"/>; false when none does.</summary>
    public bool PrepareMenuAd(ADS source, Action done)
    {
        foreach (var hook in _hooks.ToArray())
            if (hook.PrepareMenuAd(source, done)) return true;
        return false;
    }
}
