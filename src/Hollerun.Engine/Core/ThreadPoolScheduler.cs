namespace Hollerun.Engine.Core;

/// <summary>Work on the thread pool, beside the frames: a window's frames never wait for it.</summary>
public sealed class ThreadPoolScheduler : IWorkScheduler
{
    public static ThreadPoolScheduler Instance { get; } = new();

    private ThreadPoolScheduler() { }

    public Task<T> Run<T>(Func<T> work) => Task.Run(work);

    public Task Run(Func<Task> work) => Task.Run(work);
}
