using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Headless;

namespace Dicewood.Sim;

/// <summary>
/// Runs a series of seeded matches through one driver. Each match gets its own shared computer
/// sequence, first seat and local seat position from the series' seed, like a new room would. Both
/// drivers take the local seat's draws from a source seeded as the headless device is, so a seed gives
/// the same matches through either.
/// </summary>
public sealed class Simulator : IDisposable
{
    private readonly Device? _device;
    private readonly HeadlessMatch? _flow;
    private readonly ModelMatch? _model;
    private readonly RandomSource _rooms;
    private readonly MatchSetup _setup = new();
    private readonly SimOptions _options;

    public Simulator(SimOptions options)
    {
        _options = options;
        if (options.Driver == SimDriver.Flow)
        {
            _device = new Device(new DeviceOptions { Seed = options.Seed, LogCapacity = 64, RecordSounds = false });
            _flow = new HeadlessMatch(_device);
        }
        else _model = new ModelMatch(new RandomSource(options.Seed));
        _rooms = new RandomSource(options.Seed * 0x9E3779B97F4A7C15UL + 1);
        _setup.Mode = options.Mode;
        _setup.Seats = options.Seats;
    }

    /// <summary>Plays the next match; false when it did not end in time.</summary>
    public bool PlayOne(IMatchObserver? observer)
    {
        BotSequence.Generate(_rooms, _setup.BotDiceValues, _setup.BotDelays);
        _setup.FirstPlayer = _rooms.Range(0, _options.Seats);
        // Ids sort as text: "Ann" before the "_BOT" seats, "zoe" after them.
        _setup.LocalId = _rooms.Range(0, 2) == 0 ? "Ann" : "zoe";
        return _model != null ? _model.Play(_setup, observer) : _flow!.Play(_setup, observer);
    }

    public void Dispose() => _device?.Dispose();
}
