using SkiaSharp;

namespace Hollerun.AssetGen;

/// <summary>Developer helper: lays PNGs out on one image for eyeballing (not part of the asset set).</summary>
public static class Sheet
{
    // usage: --sheet out.png scale cols bgHex file...
    public static int Make(string[] args)
    {
        string outPath = args[1];
        float scale = float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        int cols = int.Parse(args[3]);
        var bg = SKColor.Parse(args[4]);
        var imgs = args.Skip(5).Select(f => SKBitmap.Decode(f)).ToList();
        int cw = (int)(imgs.Max(i => i.Width) * scale) + 8;
        int ch = (int)(imgs.Max(i => i.Height) * scale) + 8;
        int rows = (imgs.Count + cols - 1) / cols;
        using var s = SKSurface.Create(new SKImageInfo(cw * cols, ch * rows));
        var c = s.Canvas;
        c.Clear(bg);
        using var line = new SKPaint { Color = new SKColor(0, 0, 0, 40), Style = SKPaintStyle.Stroke };
        for (int i = 0; i < imgs.Count; i++)
        {
            float x = (i % cols) * cw + 4, y = (i / cols) * ch + 4;
            var dst = new SKRect(x, y, x + imgs[i].Width * scale, y + imgs[i].Height * scale);
            c.DrawRect(dst, line);
            using var img = SKImage.FromBitmap(imgs[i]);
            c.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear));
        }
        using var snap = s.Snapshot();
        using var data = snap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(outPath, data.ToArray());
        return 0;
    }
}
