using System.Buffers.Binary;
using SkiaSharp;
using static Hollerun.AssetGen.Gfx;

namespace Hollerun.AssetGen;

/// <summary>
/// The game's own icon (the desktop menu, the Windows executable, the macOS application): the leaping ninja before
/// the dusk sun on a rounded tile. Drawn once per size so that the small ones stay crisp, and packed into the two
/// containers the other systems want, an .ico (Windows) and an .icns (macOS), both holding PNG pictures.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes a Linux desktop looks for under icons/hicolor/NxN/apps.</summary>
    public static readonly int[] DesktopSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    // The window's own icon (title bar, task bar, window switcher), which the window library reads as a BMP.
    private const int WindowSize = 128;

    // The .icns types that hold PNG data, with the pixel size each stands for (the @2x kinds are larger pictures of
    // the same point size).
    private static readonly (string type, int size)[] IcnsTypes =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    public static void All(string dir)
    {
        Directory.CreateDirectory(dir);
        var png = new Dictionary<int, byte[]>();
        foreach (var size in DesktopSizes.Concat(IcoSizes).Concat(IcnsTypes.Select(t => t.size)).Distinct().Order())
            png[size] = Picture(size);
        foreach (var size in DesktopSizes)
            Write(Path.Combine(dir, $"hollerun-{size}.png"), png[size], size);
        Write(Path.Combine(dir, "hollerun.ico"), Ico(IcoSizes.Select(s => (s, png[s])).ToList()), IcoSizes.Max());
        Write(Path.Combine(dir, "hollerun-window.bmp"), Bmp(WindowSize), WindowSize);
        Write(Path.Combine(dir, "hollerun.icns"), Icns(IcnsTypes.Select(t => (t.type, png[t.size])).ToList()), 1024);
    }

    private static void Write(string path, byte[] data, int size)
    {
        File.WriteAllBytes(path, data);
        Program.Written(path, size, size);
    }

    /// <summary>The icon as a PNG of <paramref name="size"/> pixels a side.</summary>
    public static byte[] Picture(int size)
    {
        using var surface = NewSurface(size, size);
        var c = surface.Canvas;
        c.Scale(size / 128f);
        Draw(c, detail: size >= 32);
        c.Flush();
        using var img = surface.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Paints the icon in a 128-unit square.</summary>
    private static void Draw(SKCanvas c, bool detail)
    {
        using var tile = RoundRect(4, 4, 120, 120, 26);
        using (var sky = FillShader(VGrad(4, 124, new[] { Hex("#35306F"), Hex("#6B4D9E"), Hex("#C8649A"), Hex("#F7907F"), Hex("#FFC27F") },
                   new[] { 0f, 0.3f, 0.6f, 0.82f, 1f })))
            c.DrawPath(tile, sky);

        c.Save();
        c.ClipPath(tile, antialias: true);
        // The dusk sun behind the runner, and the dark ridge it leaps from.
        using (var glow = FillShader(Radial(new SKPoint(84, 50), 48, Hex("#FFE9A8").WithAlpha(0.55f), Hex("#FFE9A8").WithAlpha(0f))))
            c.DrawCircle(84, 50, 48, glow);
        using (var disc = FillShader(VGrad(24, 76, Hex("#FFF6C9"), Hex("#FFD38A"))))
            c.DrawCircle(84, 50, 26, disc);
        using (var ridge = new SKPath())
        {
            ridge.MoveTo(0, 112);
            ridge.CubicTo(30, 98, 54, 104, 76, 110);
            ridge.CubicTo(96, 115, 112, 104, 128, 100);
            ridge.LineTo(128, 128);
            ridge.LineTo(0, 128);
            ridge.Close();
            using var f = Fill(Hex("#4D2B5E"));
            c.DrawPath(ridge, f);
        }
        if (detail)
        {
            Props.Coin(c, 104, 94, 9);
            Props.Sparkle(c, 24, 26, 5);
        }
        c.Restore();

        // The ninja in its leap, inside the tile with room around it.
        c.Save();
        c.ClipPath(tile, antialias: true);
        c.Translate(6, 10);
        c.Scale(0.82f);
        Ninja.Draw(c, Ninja.Jump());
        c.Restore();

        using var rim = Stroke(SKColors.White.WithAlpha(0.35f), 2f);
        c.DrawPath(tile, rim);
    }

    /// <summary>
    /// The icon as a 32-bit BMP with straight alpha (a version 4 header with its channel masks), bottom row first, the
    /// form the window library loads for the window's icon.
    /// </summary>
    public static byte[] Bmp(int size)
    {
        using var surface = NewSurface(size, size);
        surface.Canvas.Scale(size / 128f);
        Draw(surface.Canvas, detail: size >= 32);
        surface.Canvas.Flush();
        using var img = surface.Snapshot();
        var info = new SKImageInfo(size, size, SKColorType.Bgra8888, SKAlphaType.Unpremul);
        var pixels = new byte[size * size * 4];
        unsafe
        {
            fixed (byte* p = pixels)
                if (!img.ReadPixels(info, (nint)p, size * 4, 0, 0)) throw new InvalidOperationException("pixels");
        }
        const int headers = 14 + 108;
        var bmp = new byte[headers + pixels.Length];
        var b = bmp.AsSpan();
        b[0] = (byte)'B'; b[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(b[2..], bmp.Length);
        BinaryPrimitives.WriteInt32LittleEndian(b[10..], headers);
        var h = b[14..];
        BinaryPrimitives.WriteInt32LittleEndian(h, 108);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], size);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], size); // positive: the bottom row comes first
        BinaryPrimitives.WriteInt16LittleEndian(h[12..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 3); // BI_BITFIELDS
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], pixels.Length);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], 2835); // 72 dpi
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], 2835);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], 0x00FF0000); // red
        BinaryPrimitives.WriteUInt32LittleEndian(h[44..], 0x0000FF00); // green
        BinaryPrimitives.WriteUInt32LittleEndian(h[48..], 0x000000FF); // blue
        BinaryPrimitives.WriteUInt32LittleEndian(h[52..], 0xFF000000); // alpha
        BinaryPrimitives.WriteUInt32LittleEndian(h[56..], 0x73524742); // sRGB
        for (int row = 0; row < size; row++)
            pixels.AsSpan((size - 1 - row) * size * 4, size * 4).CopyTo(b[(headers + row * size * 4)..]);
        return bmp;
    }

    /// <summary>An .ico file of PNG pictures (Windows Vista and later read PNG entries at every size).</summary>
    public static byte[] Ico(IReadOnlyList<(int size, byte[] png)> pictures)
    {
        using var ms = new MemoryStream();
        var header = new byte[6 + 16 * pictures.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), (ushort)pictures.Count);
        int offset = header.Length;
        for (int i = 0; i < pictures.Count; i++)
        {
            var (size, png) = pictures[i];
            var e = header.AsSpan(6 + 16 * i);
            e[0] = (byte)(size >= 256 ? 0 : size); // 0 stands for 256
            e[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            offset += png.Length;
        }
        ms.Write(header);
        foreach (var (_, png) in pictures) ms.Write(png);
        return ms.ToArray();
    }

    /// <summary>An .icns file: "icns", the total length, then each entry as its type, its length and its PNG.</summary>
    public static byte[] Icns(IReadOnlyList<(string type, byte[] png)> entries)
    {
        using var ms = new MemoryStream();
        var word = new byte[4];
        void Type(string t) => ms.Write(System.Text.Encoding.ASCII.GetBytes(t));
        void Length(int n) { BinaryPrimitives.WriteUInt32BigEndian(word, (uint)n); ms.Write(word); }
        Type("icns");
        Length(8 + entries.Sum(e => 8 + e.png.Length));
        foreach (var (type, png) in entries)
        {
            Type(type);
            Length(8 + png.Length);
            ms.Write(png);
        }
        return ms.ToArray();
    }
}
