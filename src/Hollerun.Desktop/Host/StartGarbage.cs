namespace Hollerun.Desktop.Host;

/// <summary>
/// The start's garbage goes back to the system twice: once the first frame is on the screen (the first scene and its
/// decoded pictures, allocated while nothing was collected; see <see cref="FirstFrameHeap"/>) and at the end of the
/// start frames (<see cref="HostRunner.StartFrames"/>: the warm-up's decoded pictures, read sounds and serializer
/// set-up). Both times the whole heap is collected, compacted and the freed memory given back (7 to 13 MiB in a
/// window; the collector's own rhythm would keep it resident until its budgets ran out, after the first round or
/// never). A collection then costs 2 to 9 ms, in frames no one plays yet.
/// </summary>
internal static class StartGarbage
{
    /// <summary>Collections made here since the process started (for tests and figures).</summary>
    public static int Collections { get; private set; }

    public static void Collect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Collections++;
    }
}
