namespace Hollerun.Engine.Core;

/// <summary>
/// Work done at once, in the frame that asks for it: the task is finished when <see cref="Run{T}"/> returns. A
/// headless run uses it, so that a result arrives in the same frame however fast the machine is, and the same seed
/// and files give the same frames everywhere. The frame takes as long as the work (a request still ends within its
/// time limit).
/// </summary>
public sealed class InFrameScheduler : IWorkScheduler
{
    public static InFrameScheduler Instance { get; } = new();

    private InFrameScheduler() { }

    public Task<T> Run<T>(Func<T> work)
    {
        try { return Task.FromResult(work()); }
        catch (Exception e) { return Task.FromException<T>(e); }
    }

    public Task Run(Func<Task> work)
    {
        Task task;
        try { task = work(); }
        catch (Exception e) { return Task.FromException(e); }
        // The asynchronous parts continue on the pool (they never need this thread), so waiting here cannot lock.
        try { task.Wait(); }
        catch (AggregateException) { }
        return task;
    }
}
