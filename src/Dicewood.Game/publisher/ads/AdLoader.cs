using Dicewood.Engine;
using Dicewood.Services.Publisher;

namespace Dicewood.Game.Publisher;

/// <summary>
/// One ad network's loads of one kind, one at a time: the network answers on its own thread and the
/// answer is handed to the main thread through the dispatcher. A load with no answer after
/// <see cref="TimeoutSeconds"/> of game time counts as failed, and an answer that comes after that (or
/// after a newer load) is dropped.
/// </summary>
public sealed class AdLoader
{
    public const double DefaultTimeoutSeconds = 15;

    private readonly Device _device;
    private readonly AdNetworkClient _client;
    private readonly MainThread _main;
    private readonly string _network;
    private readonly string _kind;
    private int _load;

    public AdLoader(Device device, AdNetworkClient client, MainThread main, string network, string kind, double timeoutSeconds = DefaultTimeoutSeconds)
    {
        _device = device;
        _client = client;
        _main = main;
        _network = network;
        _kind = kind;
        TimeoutSeconds = timeoutSeconds;
    }

    public double TimeoutSeconds { get; }

    public bool Busy { get; private set; }

    /// <summary>Starts a load; exactly one of the two continuations runs, on the main thread.</summary>
    public void Load(Action<AdLoadAnswer> filled, Action<string> failed)
    {
        var load = ++_load;
        Busy = true;
        _device.Timers.Arm(this, "timeout", TimeoutSeconds, () =>
        {
            if (!End(load)) return;
            failed($"no answer in {TimeoutSeconds:0} s");
        });
        _client.Load(_network, _kind, (answer, error) => _main.Call(() =>
        {
            if (!End(load)) return;
            if (answer is { Outcome: AdOutcomes.Filled }) filled(answer);
            else failed(error ?? "No fill");
        }));
    }

    /// <summary>True for the first end of the current load.</summary>
    private bool End(int load)
    {
        if (load != _load || !Busy) return false;
        Busy = false;
        _device.Timers.Cancel(this, "timeout");
        return true;
    }
}
