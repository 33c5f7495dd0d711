namespace Hollerun.Engine.Rendering;

/// <summary>
/// Scales RGBA pictures (premultiplied alpha) once, so that they can be drawn one texel to one pixel afterwards:
/// each axis down by the area each target pixel covers (every source pixel counts by how much of it lies under the
/// target pixel), up by linear interpolation between pixel centres.
/// </summary>
public static class PictureScaler
{
    public static byte[] Scale(ReadOnlySpan<byte> src, int sw, int sh, int dw, int dh)
    {
        if (sw < 1 || sh < 1 || dw < 1 || dh < 1) throw new ArgumentOutOfRangeException(nameof(dw));
        if (src.Length < sw * sh * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(src));
        var xs = Weights(sw, dw);
        var ys = Weights(sh, dh);
        // Across first: sh rows of dw pixels.
        var across = new float[sh * dw * 4];
        for (int y = 0; y < sh; y++)
        {
            int row = y * sw * 4;
            for (int x = 0; x < dw; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                var (first, w) = xs[x];
                for (int i = 0; i < w.Length; i++)
                {
                    int o = row + (first + i) * 4;
                    float k = w[i];
                    r += src[o] * k; g += src[o + 1] * k; b += src[o + 2] * k; a += src[o + 3] * k;
                }
                int d = (y * dw + x) * 4;
                across[d] = r; across[d + 1] = g; across[d + 2] = b; across[d + 3] = a;
            }
        }
        var dst = new byte[dw * dh * 4];
        for (int y = 0; y < dh; y++)
        {
            var (first, w) = ys[y];
            for (int x = 0; x < dw; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int i = 0; i < w.Length; i++)
                {
                    int o = ((first + i) * dw + x) * 4;
                    float k = w[i];
                    r += across[o] * k; g += across[o + 1] * k; b += across[o + 2] * k; a += across[o + 3] * k;
                }
                int d = (y * dw + x) * 4;
                byte ab = Byte(a);
                // Premultiplied: no colour above its alpha.
                dst[d] = Math.Min(Byte(r), ab); dst[d + 1] = Math.Min(Byte(g), ab); dst[d + 2] = Math.Min(Byte(b), ab); dst[d + 3] = ab;
            }
        }
        return dst;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    /// <summary>For each target pixel, the first source pixel it takes and the weight of each (they sum to 1).</summary>
    private static (int First, float[] Weights)[] Weights(int from, int to)
    {
        var result = new (int, float[])[to];
        double scale = (double)from / to;
        for (int t = 0; t < to; t++)
        {
            if (scale >= 1)
            {
                // The source interval [t * scale, (t + 1) * scale), each pixel by how much of it lies inside.
                double lo = t * scale, hi = (t + 1) * scale;
                int first = (int)Math.Floor(lo), last = Math.Min(from - 1, (int)Math.Ceiling(hi) - 1);
                var w = new float[last - first + 1];
                for (int s = first; s <= last; s++) w[s - first] = (float)((Math.Min(hi, s + 1) - Math.Max(lo, s)) / scale);
                result[t] = (first, w);
            }
            else
            {
                double c = (t + 0.5) * scale - 0.5;
                int a = (int)Math.Floor(c);
                float f = (float)(c - a);
                int a0 = Math.Clamp(a, 0, from - 1), a1 = Math.Clamp(a + 1, 0, from - 1);
                result[t] = a0 == a1 ? (a0, new[] { 1f }) : (a0, new[] { 1 - f, f });
            }
        }
        return result;
    }
}
