namespace Hollerun.Engine.Tests;

/// <summary>The decode queue on a scheduler that the test lets go, so that every step is seen in its order.</summary>
public class DecodeQueueTests
{
    private static byte[] Png(byte red) => TestPictures.Solid(4, red);

    [Fact]
    public void Pictures_are_decoded_by_a_few_workers_at_a_time_and_all_of_them_are_decoded()
    {
        var held = HeldWorkers.Install();
        var pictures = Enumerable.Range(0, 24).Select(i =>
        {
            var png = Png((byte)i);
            return Texture2D.Deferred("q" + i, png, () => png)!;
        }).ToList();

        foreach (var p in pictures) DecodeQueue.Add(p);
        // However many are waiting, no more than the workers' number are handed to the scheduler.
        Assert.Equal(DecodeQueue.Workers, held.Count);
        Assert.Equal(pictures.Count, DecodeQueue.Waiting);
        Assert.DoesNotContain(pictures, p => p.State == PictureState.Ready);

        // Each worker takes pictures until none waits; the first does them all here, the others find none.
        Assert.Equal(DecodeQueue.Workers, held.RunAll());
        Assert.All(pictures, p => Assert.True(p.State == PictureState.Ready));
        Assert.Equal(0, DecodeQueue.Waiting);
        // Red 10 came through its own decode, premultiplied as the upload wants it.
        Assert.Equal(10, pictures[10].PremultipliedPixels()[0]);
    }

    [Fact]
    public void A_picture_asked_for_again_while_it_decodes_holds_no_other_worker()
    {
        var held = HeldWorkers.Install();
        var png = Png(30);
        int reads = 0;
        Texture2D slow = null!;
        slow = Texture2D.Deferred("slow", png, () =>
        {
            reads++;
            // Asked for again while it decodes, by a scene and the read-ahead, as many times as there are workers.
            for (int i = 0; i < DecodeQueue.Workers; i++) DecodeQueue.Add(slow);
            // Only the next picture waits: the one being decoded was not queued again.
            Assert.Equal(1, DecodeQueue.Waiting);
            return png;
        })!;
        var next = Texture2D.Deferred("next", png, () => png)!;

        DecodeQueue.Add(slow);
        DecodeQueue.Add(next);
        Assert.Equal(2, DecodeQueue.Waiting);
        held.RunAll();

        Assert.True(slow.State == PictureState.Ready);
        Assert.True(next.State == PictureState.Ready);
        Assert.Equal(1, reads);
        Assert.Equal(0, held.Count);
    }

    [Fact]
    public void A_picture_whose_decoding_throws_does_not_stop_the_ones_after_it()
    {
        var held = HeldWorkers.Install();
        var png = Png(200);
        var bad = Texture2D.Deferred("bad", png, () => throw new InvalidOperationException("broken source"))!;
        var good = Texture2D.Deferred("good", png, () => png)!;
        DecodeQueue.Add(bad);
        DecodeQueue.Add(good);

        held.RunAll();

        Assert.True(good.State == PictureState.Ready);
        Assert.False(bad.State == PictureState.Ready);
        Assert.Equal(0, DecodeQueue.Waiting);
    }

    [Theory]
    [InlineData(true, false)]  // on the card already (its pixels let go): decoded afresh by a worker
    [InlineData(false, false)] // its pixels in memory: answered at once
    [InlineData(true, true)]   // its file gone bad since: answered with the failure, and the next request still answered
    public void A_copy_request_is_answered_with_the_pictures_pixels_and_can_be_asked_with_again(bool onCard, bool broken)
    {
        var held = HeldWorkers.Install();
        var png = Png(120);
        bool bad = false;
        var picture = Texture2D.Deferred("copy", png, () => bad ? throw new IOException("gone") : png)!;
        picture.Prepare();
        if (onCard) picture.MarkOnCard();
        bad = broken;
        var request = new CopyRequest();

        DecodeQueue.DecodeCopy(picture, request);
        Assert.Equal(!onCard, request.IsCompleted);
        held.RunAll();

        Assert.True(request.IsCompleted);
        Assert.Equal(broken, request.Failure is not null);
        if (!broken) Assert.Equal(120, request.Pixels![0]);
        else Assert.Null(request.Pixels);
        // The state of the picture is its own: a copy's decode does not put its pixels back.
        Assert.Equal(onCard ? PictureState.OnCard : PictureState.Ready, picture.State);

        // Answered, taken and asked with again: a second answer, nothing left of the first.
        request.Reset();
        Assert.False(request.IsCompleted);
        bad = false;
        DecodeQueue.DecodeCopy(picture, request);
        held.RunAll();
        Assert.Equal(120, request.Pixels![0]);
        Assert.Null(request.Failure);
        Assert.Equal(0, DecodeQueue.Waiting);
    }

    [Fact]
    public void On_the_thread_pool_every_picture_is_decoded_by_a_worker()
    {
        // The window's scheduler: the same queue, drained beside the test's thread.
        Workers.Scheduler = ThreadPoolScheduler.Instance;
        var pictures = Enumerable.Range(0, 12).Select(i =>
        {
            var png = Png((byte)i);
            return Texture2D.Deferred("pool" + i, png, () => png)!;
        }).ToList();
        foreach (var p in pictures) DecodeQueue.Add(p);

        Assert.True(SpinWait.SpinUntil(() => pictures.All(p => p.State == PictureState.Ready), TimeSpan.FromSeconds(20)));
        Assert.Equal(7, pictures[7].PremultipliedPixels()[0]);
    }
}
