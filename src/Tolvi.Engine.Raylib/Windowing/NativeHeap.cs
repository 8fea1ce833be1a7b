using System.Runtime.InteropServices;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Raylib.Windowing;

/// <summary>
/// Keeps glibc from handing the heap's top back to the system after every frame. A software GL
/// driver fills megabytes of scene memory a frame and frees it at the end; with the allocator's
/// defaults each frame then shrinks the heap and faults every page back in, which cost the main
/// thread about as much as submitting ten thousand sprites.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    /// <summary>Freed memory the heap keeps before it shrinks.</summary>
    private const int KeptBytes = 64 << 20;

    /// <summary>Blocks up to this size come from the heap, not from a mapping of their own.</summary>
    private const int HeapBlockBytes = 8 << 20;

    /// <summary>Applies the settings on Linux with glibc; elsewhere, or without mallopt, leaves the allocator as it is and says so in the log.</summary>
    public static void KeepFrameMemory()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            if (mallopt(TrimThreshold, KeptBytes) == 0 || mallopt(MmapThreshold, HeapBlockBytes) == 0)
                Log.Info("[RaylibWindow] the C allocator refused the frame memory settings; it trims its heap as usual");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"[RaylibWindow] no glibc allocator to tune ({e.Message}); the heap is left as it is");
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int parameter, int value);
}
