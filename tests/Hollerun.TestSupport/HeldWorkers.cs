namespace Hollerun.TestSupport;

/// <summary>
/// A work scheduler that holds every job back until the test lets it go, on the test's own thread: the test
/// chooses the frame in which a download, a read or a decode finishes, and can show that the frames go on (and
/// what they show) while the work is still outstanding, with no sleep and no race. What awaits a job goes on inside
/// <see cref="RunNext"/>, so it too is over when the job has been let go. <see cref="Install"/> makes it
/// the engine's scheduler for one test (the clean slate puts the earlier one back).
/// </summary>
public sealed class HeldWorkers : IWorkScheduler
{
    private readonly Queue<Action> held = new();

    public static HeldWorkers Install()
    {
        var workers = new HeldWorkers();
        Workers.Scheduler = workers;
        return workers;
    }

    /// <summary>Jobs handed over and not yet let go.</summary>
    public int Count
    {
        get { lock (held) return held.Count; }
    }

    public Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        Hold(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    public Task Run(Func<Task> work)
    {
        var done = new TaskCompletionSource();
        Hold(() =>
        {
            try
            {
                work().GetAwaiter().GetResult();
                done.SetResult();
            }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    private void Hold(Action job)
    {
        lock (held) held.Enqueue(job);
    }

    /// <summary>Does the oldest held job to its end; false when none was held.</summary>
    public bool RunNext()
    {
        Action job;
        lock (held)
        {
            if (held.Count == 0) return false;
            job = held.Dequeue();
        }
        job();
        return true;
    }

    /// <summary>Makes <paramref name="next"/> the scheduler of the work to come, then does the held jobs; how many.</summary>
    public int ReleaseTo(IWorkScheduler next)
    {
        Workers.Scheduler = next;
        return RunAll();
    }

    /// <summary>Does every held job in the order handed over, those they hand over too; how many.</summary>
    public int RunAll()
    {
        int n = 0;
        while (RunNext()) n++;
        return n;
    }
}
