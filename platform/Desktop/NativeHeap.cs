using System.Runtime.InteropServices;

namespace Casus.Desktop;

/// <summary>
/// How the C library's allocator treats large blocks (decoded pictures, rasterised glyphs, the software
/// renderer's textures). By default glibc raises its threshold for giving a block a mapping of its own each
/// time such a block is freed, so later pictures come from the heap and their memory stays with the process
/// after they are uploaded and freed; the loading thread's pictures would also stay in an arena of its own.
/// A fixed threshold gives every large block its own mapping, returned to the system when it is freed.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int LargeBlock = 128 * 1024;

    /// <summary>Called first thing, before any thread or picture exists; does nothing off glibc.</summary>
    public static void KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(MmapThreshold, LargeBlock);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own defaults stand.
        }
    }

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);
}
