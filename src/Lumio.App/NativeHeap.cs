using System.Runtime.InteropServices;

namespace Lumio.App;

/// <summary>
/// Keeps the C library's allocator compact over a long session. By default glibc raises its mmap threshold to the
/// size of every large block freed (window captures, text rasters, the software renderer's buffers), so later
/// blocks of that size come from the heap instead; and each busy thread gets an arena of its own, up to eight
/// per core. Freed memory inside a heap or an arena is never handed back, so their gaps keep the resident size
/// growing while live native memory stays flat. A fixed threshold hands large blocks back when they are freed,
/// the arena limit stops new arenas, and a periodic trim gives back the free pages of every arena, the ones the
/// runtime's own threads made before the limit included.
/// </summary>
internal static class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3;
    private const int M_ARENA_MAX = -8;
    private const int MMAP_THRESHOLD_BYTES = 128 * 1024;
    private const int ARENAS = 2;
    private static readonly TimeSpan TrimEvery = TimeSpan.FromSeconds(30);

    /// <summary>Applies the settings and trims until disposed; call first thing. Elsewhere than glibc it does nothing.</summary>
    public static IDisposable? KeepCompact()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            mallopt(M_MMAP_THRESHOLD, MMAP_THRESHOLD_BYTES);
            mallopt(M_ARENA_MAX, ARENAS);
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library: its own allocator's defaults stand
            return null;
        }
        return new Timer(static _ => malloc_trim(0), null, TrimEvery, TrimEvery);
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
