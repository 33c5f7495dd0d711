/*
 * Checks when work given to a scheduler finishes, and on which terms. InFrameScheduler completes a
 * job before Run returns, while HeldWorkers queues it until RunNext or RunAll is called. The last
 * test puts each behind Workers.Scheduler and watches the same file request through both.
 */
namespace Hollerun.Engine.Tests;

/// <summary>The schedulers of the background work: on the pool, in the frame, and held until the test lets it go.</summary>
public class WorkSchedulerTests
{
    [Fact]
    public async Task In_the_frame_the_work_is_over_when_it_is_handed_over_and_its_failure_is_the_tasks()
    {
        var s = InFrameScheduler.Instance;
        int thread = Environment.CurrentManagedThreadId, ranOn = -1;

        var done = s.Run(() => { ranOn = Environment.CurrentManagedThreadId; return 7; });
        var failed = s.Run<int>(() => throw new IOException("disk gone"));
        // Even work that really waits is over when Run returns; ConfigureAwait(false) lets its
        // continuation finish without the caller's context.
        var awaited = s.Run(async () => await Task.Delay(20, TestContext.Current.CancellationToken).ConfigureAwait(false));

        Assert.Equal(thread, ranOn);
        Assert.True(done.IsCompletedSuccessfully);
        Assert.Equal(7, await done);
        Assert.True(failed.IsFaulted);
        // A task wraps its failure in an AggregateException, so the thrown IOException is the
        // inner one.
        Assert.IsType<IOException>(failed.Exception!.InnerException);
        Assert.True(awaited.IsCompletedSuccessfully);
    }

    [Fact]
    public void Held_work_waits_for_the_test_and_goes_in_the_order_handed_over_with_what_awaits_it()
    {
        var held = new HeldWorkers();
        var order = new List<string>();

        var first = held.Run(() => { order.Add("first"); return 1; });
        // ExecuteSynchronously runs this inside the RunNext that completes the first job, which
        // puts its entry ahead of "second".
        var after = first.ContinueWith(t => order.Add("after first " + t.Result), TaskContinuationOptions.ExecuteSynchronously);
        var second = held.Run(() => { order.Add("second"); return Task.CompletedTask; });

        Assert.Equal(2, held.Count);
        Assert.False(first.IsCompleted || second.IsCompleted);
        Assert.Empty(order);
        Assert.True(held.RunNext());
        Assert.True(first.IsCompletedSuccessfully && after.IsCompleted);
        Assert.False(second.IsCompleted);
        Assert.Equal(1, held.RunAll());
        Assert.False(held.RunNext());
        Assert.Equal(["first", "after first 1", "second"], order);
    }

    [Theory]
    [InlineData("in the frame", true)]
    [InlineData("held", false)]
    public void A_file_request_is_done_when_made_in_the_frame_and_waits_when_held(string scheduler, bool doneAtOnce)
    {
        var t = new TestWorld();
        var folder = Directory.CreateTempSubdirectory("hollerun-work-").FullName;
        try
        {
            t.World.Application.persistentDataPath = folder;
            File.WriteAllText(Path.Combine(folder, "a.txt"), "hello");
            var held = scheduler == "held" ? HeldWorkers.Install() : null;
            // The scheduler has to be in place before the request is made, since that is when the
            // work is handed over.
            if (held is null) Workers.Scheduler = InFrameScheduler.Instance;

            var request = WebRequest.Get(new Uri(Path.Combine(folder, "a.txt")).AbsoluteUri);

            Assert.Equal(doneAtOnce, request.isDone);
            // Does nothing in the frame case, where held is null and the request was already done.
            held?.RunAll();
            Assert.True(request.isDone);
            Assert.Null(request.error);
            Assert.Equal("hello", request.text);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
