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

    /// <summary>A picture to prepare, or a copy of a picture's pixels to decode for a caller.</summary>
    private readonly record struct Job(Texture2D Picture, CopyRequest? Copy);

    /// <summary>A worker's work, made once: starting a worker makes nothing but its task.</summary>
    private static readonly Func<bool> drain = () =>
    {
        Drain();
        return true;
    };

    private static readonly ConcurrentQueue<Job> waiting = new();
    private static int running;

    /// <summary>
    /// Queues <paramref name="picture"/> for <see cref="Texture2D.Prepare"/> on a worker thread when its pixels are not
    /// decoded (<see cref="PictureState.Encoded"/> or <see cref="PictureState.LetGo"/>); a picture being decoded is not
    /// queued again (a scene and the read-ahead may both ask for it; a second copy would hold a worker waiting on the first).
    /// </summary>
    public static void Add(Texture2D picture)
    {
        if (!picture.TryQueue()) return;
        waiting.Enqueue(new Job(picture, null));
        StartWorker();
    }

    /// <summary>
    /// Answers <paramref name="into"/> with the premultiplied pixels of <paramref name="picture"/>, decoded afresh on a
    /// worker in turn with the pictures queued before (for a copy of a picture that is on the card already); at once
    /// when they are in memory. The request must not be asked with again before it is answered.
    /// </summary>
    public static void DecodeCopy(Texture2D picture, CopyRequest into)
    {
        if (!picture.CanDecodeAgain || picture.State == PictureState.Ready)
        {
            Answer(picture, into);
            return;
        }
        waiting.Enqueue(new Job(picture, into));
        StartWorker();
    }

    private static void Answer(Texture2D picture, CopyRequest into)
    {
        byte[] pixels;
        try { pixels = picture.DecodePremultiplied(); }
        catch (Exception e)
        {
            into.Fail(e);
            return;
        }
        into.Complete(pixels);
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
        Core.Workers.Run(drain);
    }

    private static void Drain()
    {
        try
        {
            while (waiting.TryDequeue(out var job))
            {
                var p = job.Picture;
                if (job.Copy is { } copy)
                {
                    Answer(p, copy);
                    continue;
                }
                // A picture that fails here is decoded again, and its failure seen, where it is used.
                try { p.Prepare(); }
                catch (Exception) { p.Unqueue(); }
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
