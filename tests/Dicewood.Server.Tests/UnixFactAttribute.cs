namespace Dicewood.Server.Tests;

/// <summary>A test of Unix file modes: reported as skipped on Windows, where there are none.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file modes do not exist on Windows";
    }
}
