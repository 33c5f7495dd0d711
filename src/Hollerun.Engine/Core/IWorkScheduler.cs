namespace Hollerun.Engine.Core;

/// <summary>
/// Runs the game's work that does not belong on the frame: network and file reads, picture checks and decodes,
/// catalogue reads, cache writes. The frame polls the returned task; which thread does the work, and when its
/// result is seen, is the scheduler's choice (see <see cref="Workers"/>).
/// </summary>
public interface IWorkScheduler
{
    /// <summary>Runs <paramref name="work"/>; the task ends with its result or its exception.</summary>
    Task<T> Run<T>(Func<T> work);

    /// <summary>Runs asynchronous <paramref name="work"/>; the task ends when it has.</summary>
    Task Run(Func<Task> work);
}
