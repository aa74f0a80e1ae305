using System.Runtime.InteropServices;

namespace Dicewood.Desktop.Host;

/// <summary>
/// Settings of the C library's allocator for a long run. Its defaults suit short programs: a block freed
/// after a large one raises the size from which blocks get pages of their own, so later large, short-lived
/// blocks (pixels inflated for one upload, a font atlas before it goes to the GPU, the software renderer's
/// staging copies) are carved from the heap and stay resident once freed; and each busy thread may get an
/// arena of its own, which keeps its freed memory too. A fixed threshold hands every large block back the
/// moment it is freed, and two arenas are plenty for one window and a small server.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3, ArenaMax = -8;

    /// <summary>Blocks from this size on get pages of their own (the allocator's starting default, kept fixed).</summary>
    private const int OwnPagesFrom = 128 * 1024;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    /// <summary>Applies the settings; on a C library without them nothing changes. Call first, before threads start.</summary>
    public static void Tune()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MmapThreshold, OwnPagesFrom);
            MallOpt(ArenaMax, 2);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
        }
    }
}
