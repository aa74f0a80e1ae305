/*
 * Starts the built desktop program as a child process with no usable display, then checks its exit
 * code and what it wrote to each stream. The child's environment is altered first, so that neither
 * the developer's screen nor their home folder plays a part.
 */
using System.Diagnostics;

namespace Dicewood.Desktop.Tests;

/// <summary>Runs the built program the way a user would on a machine without a screen.</summary>
public sealed class NoDisplayTests : IDisposable
{
    private readonly string home = Path.Combine(Path.GetTempPath(), "dicewood-nodisplay-" + Guid.NewGuid().ToString("N"));

    public NoDisplayTests() => Directory.CreateDirectory(home);

    public void Dispose() => Directory.Delete(home, recursive: true);

    /// <summary>
    /// The first case removes DISPLAY; the second names a display that must not exist on the test
    /// machine.
    /// </summary>
    [X11Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":97", "':97' cannot be opened")]
    public async Task Without_a_display_the_program_exits_1_and_says_how_to_run_under_xvfb(string? display, string reason)
    {
        // The dotnet command line sets this variable to its own path; otherwise dotnet is looked
        // up on the search path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dicewood.Desktop.dll"));
        start.ArgumentList.Add("--quit-after=1");
        // An inherited Wayland session must not stand in for the missing X display.
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        foreach (var name in new[] { "HOME", "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_CACHE_HOME", "XDG_STATE_HOME" })
            start.Environment[name] = home;

        using var process = Process.Start(start)!;
        // Both streams are read while the child runs. If they were read only after it exits, a
        // full pipe could block the child and the wait would not end.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A child that hangs fails the test after a minute, because the cancelled wait throws.
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(guard.Token);

        Assert.Equal(1, process.ExitCode);
        string said = await stderr;
        Assert.Contains("No display found", said);
        Assert.Contains(reason, said);
        Assert.Contains("xvfb-run -a", said);
        Assert.Equal("", await stdout);
    }
}

/// <summary>A theory about the X11 window layer; reported as skipped on systems without it.</summary>
public sealed class X11TheoryAttribute : TheoryAttribute
{
    public X11TheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the window is drawn through X11 only on Linux";
    }
}
