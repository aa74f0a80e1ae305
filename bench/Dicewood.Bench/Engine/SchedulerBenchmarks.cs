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

    private Device _chainDevice = null!;
    private TimerSlot _chainSlot = null!;
    private int _chainFired;
    private int _chainGoal;
    private Func<bool> _chainDone = null!;

    [GlobalSetup(Target = nameof(TimerChainRunUntil))]
    public void SetupChain()
    {
        _chainDevice = new Device();
        _chainSlot = _chainDevice.Timers.Slot(this, "chain", () =>
        {
            _chainFired++;
            _chainSlot.Arm(0.25);
        });
        _chainDone = () => _chainFired >= _chainGoal;
        _chainSlot.Arm(0.25);
    }

    /// <summary>
    /// 1,000 timer events in one run, each call arming the next: the bare cost of an event (arm, keep,
    /// find due, fire, call) as a headless match pays it.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public void TimerChainRunUntil()
    {
        _chainGoal = _chainFired + 1000;
        _chainDevice.RunUntil(_chainDone, double.PositiveInfinity);
    }

    private Device _frameChainDevice = null!;
    private TimerSlot _nextFrameSlot = null!;
    private int _frameChainFired;
    private int _frameChainGoal;
    private Func<bool> _frameChainDone = null!;

    [GlobalSetup(Target = nameof(NextFrameChainRunUntil))]
    public void SetupFrameChain()
    {
        _frameChainDevice = new Device();
        _nextFrameSlot = _frameChainDevice.Timers.Slot(this, "next", () =>
        {
            _frameChainFired++;
            _nextFrameSlot.Arm(0);
        });
        _frameChainDone = () => _frameChainFired >= _frameChainGoal;
        _nextFrameSlot.Arm(0);
    }

    /// <summary>1,000 zero-delay arms in one run, each call arming the next: the fixed cost of a frame.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public void NextFrameChainRunUntil()
    {
        _frameChainGoal = _frameChainFired + 1000;
        _frameChainDevice.RunUntil(_frameChainDone, double.PositiveInfinity);
    }
}
