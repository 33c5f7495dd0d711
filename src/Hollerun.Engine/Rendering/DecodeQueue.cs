using System.Collections.Concurrent;

namespace Hollerun.Engine.Rendering;

/// <summary>
/// Pictures waiting to be decoded off the main thread, decoded in the order asked by at most <see cref="Workers"/>
/// jobs of the work scheduler (<see cref="Core.Workers"/>) at a time. More at once would finish little sooner: the
/// workers then mostly wait on each other for memory, and the start-up spends more processor time in all.
/// </summary>
public static class DecodeQueue
{
    public const int Workers = 3;

    private static readonly ConcurrentQueue<Texture2D> waiting = new();
    private static int running;

    /// <summary>
    /// Queues <paramref name="picture"/> for <see cref="Texture2D.Prepare"/> on a worker thread, unless it was queued
    /// before (a scene and the read-ahead may both ask for it; a second copy would hold a worker waiting on the first).
    /// </summary>
    public static void Add(Texture2D picture)
    {
        if (Interlocked.Exchange(ref picture.decodeQueued, 1) != 0) return;
        waiting.Enqueue(picture);
        StartWorker();
    }

    /// <summary>Pictures queued and not yet taken by a worker.</summary>
    public static int Waiting => waiting.Count;

    private static void StartWorker()
    {
        while (true)
        {
            int n = Volatile.Read(ref running);
            if (n >= Workers || waiting.IsEmpty) return;
            if (Interlocked.CompareExchange(ref running, n + 1, n) == n) break;
        }
        Core.Workers.Run(Drain);
    }

    private static void Drain()
    {
        try
        {
            while (waiting.TryDequeue(out var p))
            {
                // A picture that fails here is decoded again, and its failure seen, where it is used.
                try { p.Prepare(); }
                catch (Exception) { }
            }
        }
        finally
        {
            Interlocked.Decrement(ref running);
            // A picture queued between the last look and the decrement still gets a worker.
            StartWorker();
        }
    }
}
