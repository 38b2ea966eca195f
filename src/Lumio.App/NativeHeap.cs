using System.Runtime.InteropServices;

namespace Lumio.App;

/// <summary>
/// Settings of the C library's allocator for a long session. By default glibc raises its mmap threshold to the
/// size of every large block freed (window captures, text rasters, the software renderer's buffers), so later
/// blocks of that size come from the heap instead, and the heap's free gaps keep the resident size growing while
/// live native memory stays flat. It also gives each busy thread its own arena, up to eight per core, and every
/// arena keeps its own free gaps. A fixed threshold hands large blocks back to the system when they are freed,
/// and two arenas are plenty for a client whose native work is mostly on the render thread.
/// </summary>
internal static class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3;
    private const int M_ARENA_MAX = -8;
    private const int MMAP_THRESHOLD_BYTES = 128 * 1024;
    private const int ARENAS = 2;

    /// <summary>Applies the settings; call first thing: the arenas the runtime's own threads made before stay, the
    /// limit only stops new ones. Elsewhere than glibc it does nothing.</summary>
    public static void KeepCompact()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            mallopt(M_MMAP_THRESHOLD, MMAP_THRESHOLD_BYTES);
            mallopt(M_ARENA_MAX, ARENAS);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library: its own allocator's defaults stand
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
