using System.Runtime.InteropServices;

namespace Tavlix.Desktop;

/// <summary>
/// Settings of the C library's allocator, which holds what the native libraries allocate:
/// the software renderer's copies of every texture, Skia's and HarfBuzz's working memory.
/// Applied first thing in <c>Main</c>, before the window, the renderer and the painting
/// threads make their first allocations.
/// </summary>
internal static partial class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;
    private const int M_ARENA_MAX = -8;

    /// <summary>
    /// Blocks of this size and more are mapped on their own and given back to the system
    /// when freed. Left to itself the allocator raises this bound to the largest block
    /// freed so far (up to 32 MB), so after the first picture is let go every later one
    /// lands in the heap and leaves holes the size of pictures when it goes. Just above
    /// 64 KB: the software renderer takes and frees blocks of 64 KB in every frame, which
    /// must stay in the heap (mapped on their own, they cost a million page faults a match).
    /// </summary>
    internal const int OWN_MAPPING_BYTES = 72 * 1024;

    /// <summary>
    /// Free memory kept at the top of the heap before it is given back. Setting the bound
    /// above also fixes this one at its default of 128 KB, which the heap's use in every
    /// frame crosses back and forth: given back and taken again each frame, page by page.
    /// </summary>
    internal const int KEPT_AT_TOP_BYTES = 8 * 1024 * 1024;

    /// <summary>
    /// Heaps shared by all threads. By default every thread that meets a busy heap gets one
    /// of its own (up to eight per core), and each keeps what its thread freed: painting the
    /// first frame on every core left a heap per core behind.
    /// </summary>
    internal const int HEAPS = 2;

    public static void Configure()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            Mallopt(M_MMAP_THRESHOLD, OWN_MAPPING_BYTES);
            Mallopt(M_TRIM_THRESHOLD, KEPT_AT_TOP_BYTES);
            Mallopt(M_ARENA_MAX, HEAPS);
        }
        catch (DllNotFoundException)
        {
            // Not the GNU C library (musl has its own allocator and none of these settings).
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);
}
