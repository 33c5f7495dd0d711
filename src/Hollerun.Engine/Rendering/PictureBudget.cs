namespace Hollerun.Engine.Rendering;

/// <summary>
/// Which textures of large pictures a drawing host lets go: those undrawn for <see cref="KeepFrames"/> that the scene
/// on now did not ask for (another scene's pictures, promotion pictures no longer shown), and then, while the others
/// hold more than <see cref="MaxBytes"/>, the longest undrawn of those not drawn in the last frames. Only pictures that
/// can be decoded again go.
/// </summary>
public static class PictureBudget
{
    /// <summary>Frames a large picture may go undrawn before its texture is let go (unless the scene on now asked for it).</summary>
    public const int KeepFrames = 120;

    /// <summary>Bytes of large pictures' textures kept at most (two of 2048 × 2048); past it the longest undrawn go first, whoever asked for them.</summary>
    public const long MaxBytes = 32L << 20;

    /// <summary>What the choice looks at, for one picture.</summary>
    public readonly record struct Picture(int LastDrawn, bool AskedByThisScene, bool CanDecodeAgain, long Bytes);

    /// <summary>
    /// The pictures to let go at <paramref name="frame"/>, in order; <paramref name="pendingBytes"/> are held by pictures
    /// on their way to the card (going up in strips) and count as kept.
    /// </summary>
    public static List<int> LetGoOrder(IReadOnlyList<Picture> pictures, int frame, long pendingBytes = 0)
    {
        var gone = new List<int>();
        LetGoOrder(pictures, frame, pendingBytes, gone);
        return gone;
    }

    /// <summary>The same, into <paramref name="gone"/> (cleared first), for a caller that keeps the list from pass to pass.</summary>
    public static void LetGoOrder(IReadOnlyList<Picture> pictures, int frame, long pendingBytes, List<int> gone)
    {
        gone.Clear();
        long kept = pendingBytes;
        for (int i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            if (p.CanDecodeAgain && frame - p.LastDrawn > KeepFrames && !p.AskedByThisScene) gone.Add(i);
            else kept += p.Bytes;
        }
        while (kept > MaxBytes)
        {
            int oldest = -1;
            for (int i = 0; i < pictures.Count; i++)
            {
                var p = pictures[i];
                if (p.CanDecodeAgain && frame - p.LastDrawn > 2 && !gone.Contains(i) && (oldest < 0 || p.LastDrawn < pictures[oldest].LastDrawn)) oldest = i;
            }
            if (oldest < 0) break;
            gone.Add(oldest);
            kept -= pictures[oldest].Bytes;
        }
    }
}
