using BenchmarkDotNet.Attributes;
using Dicewood.Engine;
using Dicewood.Engine.Timing;

namespace Dicewood.Bench.Engine;

/// <summary>
/// The engine's frame loop under a match-like load: routines waiting on time and on conditions, and a
/// turn timer re-armed every frame. The steady-state frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SchedulerBenchmarks
{
    private Device _frameDevice = null!;
    private bool _flag;

    [GlobalSetup]
    public void Setup()
    {
        _frameDevice = new Device();
        var owner = new object();
        Func<bool> condition = () => _flag;
        for (var i = 0; i < 1000; i++) _frameDevice.Routines.Start(owner, Walker());
        for (var i = 0; i < 100; i++) _frameDevice.Routines.Start(owner, Waiter(condition));
        Action ring = () => { };
        _frameDevice.AddUpdate(owner, () => _frameDevice.Timers.Arm(owner, "ring", 20, ring));
        for (var i = 0; i < 1000; i++) _frameDevice.Update(1 / 60.0);
    }

    private static IEnumerator<Wait> Walker()
    {
        while (true)
        {
            yield return Wait.Seconds(0.13);
            yield return Wait.NextFrame;
        }
    }

    private static IEnumerator<Wait> Waiter(Func<bool> condition)
    {
        while (true)
        {
            yield return Wait.Until(condition);
            yield return Wait.Seconds(1);
        }
    }

    /// <summary>One 60 fps frame with 1,100 live routines and a re-armed named timer.</summary>
    [Benchmark]
    public void Frame()
    {
        _flag = (_frameDevice.FrameCount & 63) == 0;
        _frameDevice.Update(1 / 60.0);
    }

    private static IEnumerator<Wait> Turns(int count)
    {
        for (var i = 0; i < count; i++) yield return Wait.Seconds(0.13);
    }

    /// <summary>A routine of 100 timed steps run headless by jumping from event to event.</summary>
    [Benchmark]
    public int JumpedHundredStepRoutine()
    {
        var device = new Device();
        device.Routines.Start(null, Turns(100));
        var frames = 0;
        while (device.JumpToNextDue()) frames++;
        device.Dispose();
        return frames;
    }

    private ArmChain _timerChain = null!;
    private ArmChain _frameChain = null!;

    [GlobalSetup(Target = nameof(TimerChainRunUntil))]
    public void SetupTimerChain() => _timerChain = new ArmChain(0.25);

    /// <summary>
    /// 1,000 timer events in one run, each call arming the next: the bare cost of an event (arm, keep,
    /// find due, fire, call) as a headless match pays it.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public void TimerChainRunUntil() => _timerChain.Run(1000);

    [GlobalSetup(Target = nameof(NextFrameChainRunUntil))]
    public void SetupFrameChain() => _frameChain = new ArmChain(0);

    /// <summary>1,000 zero-delay arms in one run, each call arming the next: the fixed cost of a frame.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public void NextFrameChainRunUntil() => _frameChain.Run(1000);

    /// <summary>A timer whose call arms it again after the same delay, run until it has fired a number of times.</summary>
    private sealed class ArmChain
    {
        private readonly Device _device = new();
        private readonly TimerSlot _slot = null!;
        private readonly Func<bool> _done;
        private int _fired;
        private int _goal;

        public ArmChain(double delay)
        {
            _slot = _device.Timers.Slot(this, "chain", () =>
            {
                _fired++;
                _slot.Arm(delay);
            });
            _done = () => _fired >= _goal;
            _slot.Arm(delay);
        }

        public void Run(int events)
        {
            _goal = _fired + events;
            _device.RunUntil(_done, double.PositiveInfinity);
        }
    }
}
