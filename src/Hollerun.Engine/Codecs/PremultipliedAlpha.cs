using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Hollerun.Engine.Codecs;

/// <summary>Straight RGBA to premultiplied: each colour byte becomes (c * a + 127) / 255, alpha stays.</summary>
internal static class PremultipliedAlpha
{
    /// <summary>Premultiplies <paramref name="src"/> into <paramref name="dst"/> (which may be the same memory), whole pixels only.</summary>
    public static void Apply(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        int n = Math.Min(src.Length, dst.Length) & ~3;
        ref byte s = ref MemoryMarshal.GetReference(src);
        ref byte d = ref MemoryMarshal.GetReference(dst);
        int i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            // Each byte's multiplier is its pixel's alpha, or 255 for the alpha byte itself: (a * 255 + 127) / 255 = a.
            var alphas = Vector128.Create((byte)3, 3, 3, 0x80, 7, 7, 7, 0x80, 11, 11, 11, 0x80, 15, 15, 15, 0x80);
            var alphaLane = Vector128.Create(0xFF000000u).AsByte();
            var half = Vector128.Create((ushort)128);
            // The high byte of each 16-bit lane moved down (x >> 8), and the high bytes of two vectors packed into one.
            var high = Vector128.Create((byte)1, 0x80, 3, 0x80, 5, 0x80, 7, 0x80, 9, 0x80, 11, 0x80, 13, 0x80, 15, 0x80);
            var packLow = Vector128.Create((byte)1, 3, 5, 7, 9, 11, 13, 15, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80);
            var packHigh = Vector128.Create((byte)0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 1, 3, 5, 7, 9, 11, 13, 15);
            for (; i <= n - 16; i += 16)
            {
                var v = Vector128.LoadUnsafe(ref s, (nuint)i);
                var m = Vector128.Shuffle(v, alphas) | alphaLane;
                // (c * a + 127) / 255 = (t + (t >> 8)) >> 8 with t = c * a + 128, for every byte c and a.
                var xl = Vector128.WidenLower(v) * Vector128.WidenLower(m) + half;
                var xh = Vector128.WidenUpper(v) * Vector128.WidenUpper(m) + half;
                xl += Vector128.Shuffle(xl.AsByte(), high).AsUInt16();
                xh += Vector128.Shuffle(xh.AsByte(), high).AsUInt16();
                (Vector128.Shuffle(xl.AsByte(), packLow) | Vector128.Shuffle(xh.AsByte(), packHigh)).StoreUnsafe(ref d, (nuint)i);
            }
        }
        for (; i < n; i += 4)
        {
            int a = Unsafe.Add(ref s, i + 3);
            Unsafe.Add(ref d, i) = (byte)((Unsafe.Add(ref s, i) * a + 127) / 255);
            Unsafe.Add(ref d, i + 1) = (byte)((Unsafe.Add(ref s, i + 1) * a + 127) / 255);
            Unsafe.Add(ref d, i + 2) = (byte)((Unsafe.Add(ref s, i + 2) * a + 127) / 255);
            Unsafe.Add(ref d, i + 3) = (byte)a;
        }
    }
}
