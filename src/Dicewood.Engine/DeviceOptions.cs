namespace Dicewood.Engine;

/// <summary>How a device is set up. Tests and the simulator give their own folders and seed.</summary>
public sealed class DeviceOptions
{
    /// <summary>Seed of <see cref="Device.Random"/>.</summary>
    public ulong Seed { get; init; } = 1;

    /// <summary>App identity and folders; null uses <see cref="AppInfo.FromEnvironment"/>.</summary>
    public AppInfo? App { get; init; }

    /// <summary>Where the preferences file lives; null keeps preferences in memory only.</summary>
    public string? PreferencesFolder { get; init; }

    /// <summary>Log file path; null writes no file.</summary>
    public string? LogFile { get; init; }

    /// <summary>Which log lines also reach the terminal.</summary>
    public LogEcho LogEcho { get; init; }

    /// <summary>
    /// The calendar clock (dates of free spins, server-time checks, reminders). Engine time never reads
    /// it; tests pass a fake to move dates by hand.
    /// </summary>
    public TimeProvider WallClock { get; init; } = TimeProvider.System;

    /// <summary>How many log lines a device keeps for <see cref="PlatformLog.Lines"/> (oldest dropped first); 0 keeps none.</summary>
    public int LogCapacity { get; init; } = 10_000;

    /// <summary>
    /// Whether <see cref="AudioService.Played"/> keeps a record of sound requests (tests read it). Speed
    /// runs that nobody listens to turn it off; requests still reach a sink when one is plugged in.
    /// </summary>
    public bool RecordSounds { get; init; } = true;

    /// <summary>Frame length the headless runner uses when something waits for frames rather than time.</summary>
    public double FrameStep { get; init; } = 1.0 / 60;

    /// <summary>
    /// Settings for a device running as the desktop app: folders from XDG, preferences in the config
    /// folder, the whole log in the state folder; the terminal shows its problems and notices, or every
    /// line when <paramref name="verbose"/>.
    /// </summary>
    public static DeviceOptions ForDesktop(AppInfo app, ulong seed, bool verbose = false) => new()
    {
        App = app,
        Seed = seed,
        PreferencesFolder = app.ConfigFolder,
        LogFile = Path.Combine(app.StateFolder, "dicewood.log"),
        LogEcho = verbose ? LogEcho.All : LogEcho.Problems,
    };
}
