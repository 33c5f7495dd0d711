using Hollerun.Desktop.Host;
using Xunit;

namespace Hollerun.Tests.Desktop;

public sealed class StartGarbageTests
{
    [Fact]
    public void The_start_s_garbage_is_given_back_to_the_system_not_only_collected()
    {
        // About what a window's start leaves behind: decoded pictures (large arrays) and the small objects of a scene
        // load, all garbage once the pictures are on the card.
        static void Start()
        {
            var made = new List<byte[]>();
            for (int i = 0; i < 4; i++) made.Add(new byte[3_700_000]);
            for (int i = 0; i < 40_000; i++) made.Add(new byte[100]);
            foreach (var a in made) a.AsSpan().Fill(1);
            GC.KeepAlive(made);
        }
        Start();
        long before = GC.GetGCMemoryInfo(GCKind.Any).TotalCommittedBytes;
        int collections = StartGarbage.Collections;

        StartGarbage.Collect();

        var after = GC.GetGCMemoryInfo(GCKind.Any);
        Assert.Equal(collections + 1, StartGarbage.Collections);
        Assert.Equal(GC.MaxGeneration, after.Generation);
        Assert.True(after.Compacted);
        // The heap holds what the process still uses; the start's 19 MB are no longer committed.
        Assert.True(before - after.TotalCommittedBytes >= 12 << 20,
            $"committed {before >> 20} MiB before the collection and {after.TotalCommittedBytes >> 20} MiB after it");
    }
}
