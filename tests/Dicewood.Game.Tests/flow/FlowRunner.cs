using Dicewood.Engine;

namespace Dicewood.Game.Tests.Flow;

/// <summary>
/// Steps devices side by side in fixed frames of engine time. The rooms clients deliver during each
/// device's frame, so frames (not jumps to the next timer) keep the devices of one room in step.
/// </summary>
internal static class FlowRunner
{
    public const double Frame = 0.05;

    public static bool Until(Func<bool> condition, double maxSeconds, params Device[] devices)
    {
        var end = devices[0].Time + maxSeconds;
        while (!condition())
        {
            if (devices[0].Time >= end) return false;
            foreach (var device in devices) device.StepTo(device.Time + Frame);
        }
        return true;
    }

    public static void For(double seconds, params Device[] devices) => Until(() => false, seconds, devices);

    public static string Tail(Device device, int lines = 40) => string.Join("\n", device.Log.Lines.TakeLast(lines));
}
