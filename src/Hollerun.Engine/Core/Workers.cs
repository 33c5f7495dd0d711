namespace Hollerun.Engine.Core;

/// <summary>
/// The scheduler that the engine and the game hand their background work to. A window host keeps the thread pool;
/// a headless host does the work in the frame, so that its runs repeat; tests hold work back and let it go at a
/// frame of their choosing. Set by the host before its world runs.
/// </summary>
public static class Workers
{
    public static IWorkScheduler Scheduler { get; set; } = ThreadPoolScheduler.Instance;

    public static Task<T> Run<T>(Func<T> work) => Scheduler.Run(work);

    public static Task Run(Func<Task> work) => Scheduler.Run(work);

    /// <summary>Runs <paramref name="work"/> for its effect.</summary>
    public static Task Run(Action work) => Scheduler.Run(() => { work(); return true; });
}
