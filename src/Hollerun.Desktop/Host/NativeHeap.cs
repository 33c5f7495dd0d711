using System.Runtime.InteropServices;

namespace Hollerun.Desktop.Host;

/// <summary>
/// The C allocator's threshold for large blocks. glibc serves a block above its threshold from a mapping of its own,
/// given back to the system when freed, but raises the threshold to the size of every such block freed; after a few
/// large pictures have come and gone, their textures (made and freed by the graphics driver) are served from its heaps,
/// which fragment and are never given back, so a window that shows picture after picture grows without end. A fixed
/// threshold of 1 MiB keeps every block that large a mapping of its own.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD

    public const int LargeBlock = 1 << 20;

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);

    /// <summary>Sets the threshold on Linux with glibc; elsewhere (or with another C library) changes nothing.</summary>
    public static bool KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return mallopt(MmapThreshold, LargeBlock) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
