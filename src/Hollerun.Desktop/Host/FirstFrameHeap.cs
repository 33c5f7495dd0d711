using System.Runtime;

namespace Hollerun.Desktop.Host;

/// <summary>
/// No garbage collection before the first frame is on the screen. A window's start allocates about 13 MB (the first
/// scene and its decoded pictures, most of them large arrays), and the collector's first budget for large objects is
/// small: it collected the whole heap twice while the scene was built, pausing the threads that build it and decode
/// its pictures. Held from the start of a window run until its first present, the heap takes up to
/// <see cref="Size"/> without collecting; past that the collector simply goes back to its own rhythm. What the start
/// left behind is collected in the start frames, as the warm-up's allocations are.
/// </summary>
internal static class FirstFrameHeap
{
    /// <summary>What the start may allocate without a collection, <see cref="LargeObjects"/> of it in large arrays.</summary>
    public const long Size = 48L << 20, LargeObjects = 32L << 20;

    /// <summary>Starts holding; false when the runtime would not (the run goes on as before).</summary>
    public static bool Hold()
    {
        try { return GC.TryStartNoGCRegion(Size, LargeObjects); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException) { return false; }
    }

    /// <summary>Ends holding, if it still holds (a start that allocated more has ended it already).</summary>
    public static void Release()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { /* ended by the runtime meanwhile */ }
    }
}
