using System.Buffers;

namespace Hollerun.Engine.Rendering;

/// <summary>
/// Scales RGBA pictures (premultiplied alpha) once, so that they can be drawn one texel to one pixel afterwards:
/// each axis down by the area each target pixel covers (every source pixel counts by how much of it lies under the
/// target pixel), up by linear interpolation between pixel centres.
/// </summary>
/// <remarks>
/// A round scales a few dozen pictures while it is drawn; the work space (the weights and the picture scaled across,
/// up to a few megabytes) comes from the shared array pool and goes back to it, so that scaling into a buffer of the
/// caller's leaves no garbage behind for the collector.
/// </remarks>
public static class PictureScaler
{
    public static byte[] Scale(ReadOnlySpan<byte> src, int sw, int sh, int dw, int dh)
    {
        if (dw < 1 || dh < 1) throw new ArgumentOutOfRangeException(nameof(dw));
        var dst = new byte[dw * dh * 4];
        Scale(src, sw, sh, dw, dh, dst);
        return dst;
    }

    /// <summary>Scales into <paramref name="dst"/> (at least <c>dw * dh * 4</c> bytes), allocating nothing of its own.</summary>
    public static void Scale(ReadOnlySpan<byte> src, int sw, int sh, int dw, int dh, Span<byte> dst)
    {
        if (sw < 1 || sh < 1 || dw < 1 || dh < 1) throw new ArgumentOutOfRangeException(nameof(dw));
        if (src.Length < sw * sh * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(src));
        if (dst.Length < dw * dh * 4) throw new ArgumentException("The target is smaller than the size.", nameof(dst));
        var xs = new Weights(sw, dw);
        var ys = new Weights(sh, dh);
        var across = ArrayPool<float>.Shared.Rent(sh * dw * 4);
        try
        {
            // Across first: sh rows of dw pixels.
            for (int y = 0; y < sh; y++)
            {
                int row = y * sw * 4;
                for (int x = 0; x < dw; x++)
                {
                    float r = 0, g = 0, b = 0, a = 0;
                    int first = xs.First[x], at = xs.Start[x], n = xs.Start[x + 1] - at;
                    for (int i = 0; i < n; i++)
                    {
                        int o = row + (first + i) * 4;
                        float k = xs.Weight[at + i];
                        r += src[o] * k; g += src[o + 1] * k; b += src[o + 2] * k; a += src[o + 3] * k;
                    }
                    int d = (y * dw + x) * 4;
                    across[d] = r; across[d + 1] = g; across[d + 2] = b; across[d + 3] = a;
                }
            }
            for (int y = 0; y < dh; y++)
            {
                int first = ys.First[y], at = ys.Start[y], n = ys.Start[y + 1] - at;
                for (int x = 0; x < dw; x++)
                {
                    float r = 0, g = 0, b = 0, a = 0;
                    for (int i = 0; i < n; i++)
                    {
                        int o = ((first + i) * dw + x) * 4;
                        float k = ys.Weight[at + i];
                        r += across[o] * k; g += across[o + 1] * k; b += across[o + 2] * k; a += across[o + 3] * k;
                    }
                    int d = (y * dw + x) * 4;
                    byte ab = Byte(a);
                    // Premultiplied: no colour above its alpha.
                    dst[d] = Math.Min(Byte(r), ab); dst[d + 1] = Math.Min(Byte(g), ab); dst[d + 2] = Math.Min(Byte(b), ab); dst[d + 3] = ab;
                }
            }
        }
        finally
        {
            ArrayPool<float>.Shared.Return(across);
            xs.Dispose();
            ys.Dispose();
        }
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    /// <summary>
    /// For each target pixel t, the first source pixel it takes (<c>First[t]</c>) and the weights of those it takes
    /// (<c>Weight[Start[t] .. Start[t + 1]]</c>, summing to 1), in arrays from the shared pool.
    /// </summary>
    private readonly struct Weights : IDisposable
    {
        public readonly int[] First, Start;
        public readonly float[] Weight;

        public Weights(int from, int to)
        {
            double scale = (double)from / to;
            First = ArrayPool<int>.Shared.Rent(to);
            Start = ArrayPool<int>.Shared.Rent(to + 1);
            // Going down a target pixel covers at most ceil(scale) + 1 source pixels; going up it blends two.
            Weight = ArrayPool<float>.Shared.Rent(to * ((int)Math.Ceiling(Math.Max(scale, 1)) + 1));
            int n = 0;
            for (int t = 0; t < to; t++)
            {
                Start[t] = n;
                if (scale >= 1)
                {
                    // The source interval [t * scale, (t + 1) * scale), each pixel by how much of it lies inside.
                    double lo = t * scale, hi = (t + 1) * scale;
                    int first = (int)Math.Floor(lo), last = Math.Min(from - 1, (int)Math.Ceiling(hi) - 1);
                    First[t] = first;
                    for (int s = first; s <= last; s++) Weight[n++] = (float)((Math.Min(hi, s + 1) - Math.Max(lo, s)) / scale);
                }
                else
                {
                    double c = (t + 0.5) * scale - 0.5;
                    int a = (int)Math.Floor(c);
                    float f = (float)(c - a);
                    int a0 = Math.Clamp(a, 0, from - 1), a1 = Math.Clamp(a + 1, 0, from - 1);
                    First[t] = a0;
                    if (a0 == a1) Weight[n++] = 1f;
                    else
                    {
                        Weight[n++] = 1 - f;
                        Weight[n++] = f;
                    }
                }
            }
            Start[to] = n;
        }

        public void Dispose()
        {
            ArrayPool<int>.Shared.Return(First);
            ArrayPool<int>.Shared.Return(Start);
            ArrayPool<float>.Shared.Return(Weight);
        }
    }
}
