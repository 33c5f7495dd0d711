namespace Hollerun.Engine.Rendering;

/// <summary>
/// Brings the loaded pictures onto the graphics card ahead of their first drawing, in the order they were loaded.
/// Those a scene asked for are already being decoded; those only read ahead are decoded here, at most
/// <see cref="DecodesAhead"/> at a time, and each one's pixels are freed once it is uploaded, so that the decoded
/// pixels of all the game's pictures are never in memory together.
/// </summary>
public sealed class ReadAhead
{
    public const int DecodesAhead = 3;

    private readonly Action<Texture2D> decode;
    private int uploaded;
    private int queuedTo;
    private int scene = -1;

    /// <param name="decode">Starts decoding a picture (on a worker thread in the game; at once in a test).</param>
    public ReadAhead(Action<Texture2D> decode) => this.decode = decode;

    /// <summary>How many of the loaded pictures have been looked at and uploaded so far.</summary>
    public int Uploaded => uploaded;

    /// <summary>
    /// One frame's share: uploads the pictures that are ready, in order, until one is still being decoded or
    /// <paramref name="budgetMs"/> is spent, then starts the decoding of the next ones. With <paramref name="wanted"/>,
    /// only the pictures the scene on now asked for are read ahead, and the pass starts again when another scene is
    /// loaded, for the pictures that scene wants.
    /// </summary>
    public void Step(IReadOnlyList<Texture2D> loaded, Action<Texture2D> upload, double budgetMs, ScenePictures? wanted = null)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (wanted is not null && scene != wanted.Scene)
        {
            scene = wanted.Scene;
            uploaded = queuedTo = 0;
        }
        while (loaded.Count > uploaded)
        {
            var t = loaded[uploaded];
            var state = t.State;
            if (wanted is not null && state != PictureState.OnCard && !wanted.Contains(t))
            {
                uploaded++;
                continue;
            }
            // A picture still being decoded on another thread is waited for in a later frame rather than now.
            if (state is PictureState.Encoded or PictureState.Decoding or PictureState.LetGo) break;
            uploaded++;
            if (state == PictureState.Ready) upload(t);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > budgetMs) break;
        }
        for (int i = Math.Max(uploaded, queuedTo); i < loaded.Count && i < uploaded + DecodesAhead; i++)
        {
            var p = loaded[i];
            if (p.State is PictureState.Encoded or PictureState.LetGo && (wanted is null || wanted.Contains(p))) decode(p);
            queuedTo = i + 1;
        }
    }
}
