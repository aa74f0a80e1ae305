using System.Diagnostics;

namespace Dicewood.Desktop.Host;

/// <summary>
/// Numbers the screens (one per scene change) so a cache can tell what the current screen uses. Each use
/// of a cached texture or atlas is stamped with the current number; once a new screen has been up for
/// <see cref="SettleSeconds"/>, <see cref="SweepDue"/> says so once, and what still carries an older number
/// was drawn only by the screens before: the menu's backgrounds and text sizes at a table, and the
/// other way round. A new screen is painted whole, so whatever it shows has been stamped by then.
/// </summary>
internal sealed class ScreenChange
{
    /// <summary>How long a new screen is up before what it did not draw is unloaded.</summary>
    public const double SettleSeconds = 5;

    private readonly Func<double> now;
    private double sweepAt = double.PositiveInfinity;

    public ScreenChange(Func<double>? clock = null)
    {
        var started = Stopwatch.StartNew();
        now = clock ?? (() => started.Elapsed.TotalSeconds);
    }

    /// <summary>The current screen's number.</summary>
    public int Current { get; private set; }

    /// <summary>A scene was loaded: a new screen starts.</summary>
    public void Changed()
    {
        Current++;
        sweepAt = now() + SettleSeconds;
    }

    /// <summary>True once per screen change, when the new screen has settled.</summary>
    public bool SweepDue()
    {
        if (now() < sweepAt) return false;
        sweepAt = double.PositiveInfinity;
        return true;
    }
}
