using BenchmarkDotNet.Attributes;
using Dicewood.Engine;
using Dicewood.Game.Match.Flow;
using Dicewood.Game.Match.Headless;

namespace Dicewood.Bench.Match;

/// <summary>
/// Whole headless matches as the simulator plays them, through either driver: "flow" through the real
/// controllers on the engine clock (time jumps), "model" on the board model alone. One operation is one
/// match (its shared sequence drawn, the board reset, played to the end). Matches per second = 1 / mean;
/// allocated bytes are per match. Throws per match (for nanoseconds per throw) and the lean-ludo floor
/// measured in the same run: <see cref="MatchSpeed"/>.
/// </summary>
[MemoryDiagnoser]
public class MatchBenchmarks
{
    private Device _device = null!;
    private HeadlessMatch _runner = null!;
    private ModelMatch _model = null!;
    private RandomSource _rooms = null!;
    private readonly MatchSetup _setup = new();

    [Params("model", "flow")]
    public string Driver { get; set; } = "model";

    [Params(2, 4)]
    public int Seats { get; set; }

    // Text, so the generated benchmark project needs no reference to the game's types.
    [Params("Classic", "Master", "Quick")]
    public string Mode { get; set; } = "Classic";

    [GlobalSetup]
    public void Setup()
    {
        _device = new Device(new DeviceOptions { Seed = 42, LogCapacity = 64, RecordSounds = false });
        _runner = new HeadlessMatch(_device);
        _model = new ModelMatch(new RandomSource(42));
        _rooms = new RandomSource(7);
        _setup.Mode = Enum.Parse<MyGameMode>(Mode);
        _setup.Seats = Seats;
    }

    [GlobalCleanup]
    public void Cleanup() => _device.Dispose();

    [Benchmark]
    public bool Match()
    {
        BotSequence.Generate(_rooms, _setup.BotDiceValues, _setup.BotDelays);
        _setup.FirstPlayer = _rooms.Range(0, Seats);
        return Driver == "model" ? _model.Play(_setup) : _runner.Play(_setup);
    }
}
