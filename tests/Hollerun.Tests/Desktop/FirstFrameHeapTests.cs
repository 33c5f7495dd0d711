/*
 * Holds the real garbage collector off through FirstFrameHeap, allocates within the hold or past
 * it, and checks by collection counts and the process-wide latency mode that Release leaves the
 * mode noted beforehand.
 */
using System.Runtime;
using Hollerun.Desktop.Host;
using Xunit;

namespace Hollerun.Tests.Desktop;

public sealed class FirstFrameHeapTests
{
    [Fact]
    public void A_start_s_allocations_are_not_collected_until_the_hold_is_released()
    {
        var before = GCSettings.LatencyMode;
        Assert.True(FirstFrameHeap.Hold());
        try
        {
            Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
            // Counted after Hold, because entering a no-GC region may itself collect.
            int collections = GC.CollectionCount(0);
            // About what a window's start allocates: the first scene's decoded pictures (large arrays) and small objects.
            var kept = new List<byte[]>();
            for (int i = 0; i < 3; i++) kept.Add(new byte[3_700_000]);
            for (int i = 0; i < 20_000; i++) kept.Add(new byte[64]);
            Assert.Equal(collections, GC.CollectionCount(0));
            GC.KeepAlive(kept);
        }
        finally
        {
            // Runs even when an assertion fails, so the process-wide mode does not carry over into
            // later tests.
            FirstFrameHeap.Release();
        }
        Assert.Equal(before, GCSettings.LatencyMode);
    }

    [Fact]
    public void A_start_that_allocates_past_the_hold_ends_it_and_the_release_after_it_is_quiet()
    {
        var before = GCSettings.LatencyMode;
        Assert.True(FirstFrameHeap.Hold());
        int collections = GC.CollectionCount(0);
        var kept = new List<byte[]>();
        // Each pass adds 4 MB and the bound is inclusive, so the total ends above Size + 8 MB.
        for (long n = 0; n <= FirstFrameHeap.Size + (8 << 20); n += 4 << 20) kept.Add(new byte[4 << 20]);
        GC.KeepAlive(kept);
        kept.Clear();

        FirstFrameHeap.Release();

        // Arrays this large are collected with generation 2, which raises the generation 0 count
        // too.
        Assert.True(GC.CollectionCount(0) > collections, "the collector did not take over past the hold");
        Assert.Equal(before, GCSettings.LatencyMode);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }
}
