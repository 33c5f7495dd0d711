namespace Hollerun.Engine.Rendering;

/// <summary>
/// Arrays of decoded pixels given back once their pixels are on the graphics card (or scaled into a copy), kept for
/// the next picture of the same size: a round decodes its platforms ahead and again for their pre-scaled copies, a
/// few dozen pictures of a handful of sizes, and each decode into a new array of its own left that array as garbage
/// that the collector, with so little to do in a round, never takes back. Only small pictures' arrays are kept (up to
/// <see cref="MaxArrayBytes"/>), and at most <see cref="MaxBytes"/> in all: past it the array given back longest ago
/// goes. An array is taken at its exact length, so that a picture's pixels are always width × height × 4 bytes.
/// Thread-safe: workers take arrays, the drawing thread gives them back.
/// </summary>
public sealed class PixelPool
{
    /// <summary>The pool the pictures decode into.</summary>
    public static PixelPool Shared { get; } = new();

    /// <summary>Largest array kept: the game's platforms (up to 360 × 60), buttons and icons.</summary>
    public const int MaxArrayBytes = 128 * 1024;

    /// <summary>Bytes kept at most.</summary>
    public const long MaxBytes = 1L << 20;

    private readonly object gate = new();
    // Oldest given back first; a few dozen at most, so a walk finds a length.
    private readonly List<byte[]> kept = new();
    private long keptBytes;

    /// <summary>Bytes kept now (for tests and figures).</summary>
    public long KeptBytes
    {
        get { lock (gate) return keptBytes; }
    }

    /// <summary>
    /// An array of exactly <paramref name="length"/> bytes, one kept when there is one (its old pixels still in it),
    /// else a new one. The caller owns it until it gives it back.
    /// </summary>
    public byte[] Take(int length)
    {
        if (length <= MaxArrayBytes)
        {
            lock (gate)
            {
                // The one given back last: its memory is the likeliest to be in the cache.
                for (int i = kept.Count - 1; i >= 0; i--)
                {
                    var a = kept[i];
                    if (a.Length != length) continue;
                    kept.RemoveAt(i);
                    keptBytes -= a.Length;
                    return a;
                }
            }
        }
        return GC.AllocateUninitializedArray<byte>(length);
    }

    /// <summary>
    /// Gives an array back for a later <see cref="Take"/>: the caller must hold no other reference to it, and nothing
    /// else may (its contents will be written over). Arrays larger than <see cref="MaxArrayBytes"/> are not kept.
    /// </summary>
    public void Give(byte[] pixels)
    {
        if (pixels.Length > MaxArrayBytes || pixels.Length == 0) return;
        lock (gate)
        {
            foreach (var a in kept)
                if (ReferenceEquals(a, pixels)) return;
            kept.Add(pixels);
            keptBytes += pixels.Length;
            while (keptBytes > MaxBytes)
            {
                keptBytes -= kept[0].Length;
                kept.RemoveAt(0);
            }
        }
    }

    /// <summary>Lets every kept array go (they are garbage then).</summary>
    public void Clear()
    {
        lock (gate)
        {
            kept.Clear();
            keptBytes = 0;
        }
    }
}
