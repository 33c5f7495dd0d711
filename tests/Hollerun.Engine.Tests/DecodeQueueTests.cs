/*
 * Checks the background decoding of deferred textures: how many run at once, what a repeated
 * request costs and what a failing one does to its successors. The source delegate given to
 * Texture2D.Deferred is the probe, since it runs inside the decode and can count, block or throw
 * there. The tests add pictures to DecodeQueue and then poll IsPrepared up to a deadline, so a
 * stuck queue ends in a failed assertion and not in a hang.
 */
namespace Hollerun.Engine.Tests;

public class DecodeQueueTests
{
    private static byte[] Png(byte red) => TestPictures.Solid(4, red);

    [Fact]
    public async Task Pictures_are_decoded_by_a_few_workers_at_a_time_and_all_of_them_are_decoded()
    {
        int inside = 0, most = 0;
        var pictures = Enumerable.Range(0, 24).Select(i =>
        {
            var png = Png((byte)i);
            // The delegate counts itself in, records the highest count seen and counts itself out.
            return Texture2D.Deferred("q" + i, png, () =>
            {
                int now = Interlocked.Increment(ref inside);
                int seen;
                // Raises the maximum without a lock. If most is 2, now is 3 and another thread
                // stores 4 in between, the exchange returns 4 instead of 2; the loop reads again,
                // finds 4 and stops without lowering it.
                while ((seen = Volatile.Read(ref most)) < now && Interlocked.CompareExchange(ref most, now, seen) != seen) { }
                // Keeps the decode busy long enough for others to overlap with it, or the count
                // would say little about the limit.
                Thread.Sleep(15);
                Interlocked.Decrement(ref inside);
                return png;
            })!;
        }).ToList();

        foreach (var p in pictures) DecodeQueue.Add(p);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (pictures.Any(p => !p.IsPrepared) && DateTime.UtcNow < until) await Task.Delay(10, TestContext.Current.CancellationToken);

        Assert.All(pictures, p => Assert.True(p.IsPrepared));
        Assert.InRange(most, 1, DecodeQueue.Workers);
        // Red 10 came through its own decode, premultiplied as the upload wants it.
        Assert.Equal(10, pictures[10].PremultipliedPixels()[0]);
    }

    [Fact]
    public async Task A_picture_asked_for_again_while_it_decodes_holds_no_other_worker()
    {
        var png = Png(30);
        int reads = 0;
        using var gate = new ManualResetEventSlim();
        // The 20 s limit outlasts the 10 s poll below, so slow cannot finish by itself before the
        // assertions, yet a failed test does not block the worker forever.
        var slow = Texture2D.Deferred("slow", png, () => { Interlocked.Increment(ref reads); gate.Wait(TimeSpan.FromSeconds(20)); return png; })!;
        var next = Texture2D.Deferred("next", png, () => png)!;
        // Asked for by a scene and again and again by the read-ahead, as many times as there are workers.
        for (int i = 0; i <= DecodeQueue.Workers; i++) DecodeQueue.Add(slow);
        // If the repeated requests each held a worker, all of them would now wait at the gate and
        // this picture would never be prepared.
        DecodeQueue.Add(next);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!next.IsPrepared && DateTime.UtcNow < until) await Task.Delay(10, TestContext.Current.CancellationToken);
        Assert.True(next.IsPrepared);
        Assert.False(slow.IsPrepared);

        gate.Set();
        until = DateTime.UtcNow.AddSeconds(10);
        while (!slow.IsPrepared && DateTime.UtcNow < until) await Task.Delay(10, TestContext.Current.CancellationToken);
        Assert.True(slow.IsPrepared);
        // The repeated requests led to a single read of the source.
        Assert.Equal(1, reads);
    }

    [Fact]
    public async Task A_picture_whose_decoding_throws_does_not_stop_the_ones_after_it()
    {
        var png = Png(200);
        var bad = Texture2D.Deferred("bad", png, () => throw new InvalidOperationException("broken source"))!;
        var good = Texture2D.Deferred("good", png, () => png)!;
        // The failing picture goes in first, so that the good one is queued behind it.
        DecodeQueue.Add(bad);
        DecodeQueue.Add(good);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!good.IsPrepared && DateTime.UtcNow < until) await Task.Delay(10, TestContext.Current.CancellationToken);
        Assert.True(good.IsPrepared);
        Assert.False(bad.IsPrepared);
    }
}
