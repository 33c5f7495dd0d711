/*
 * Composes already generated PNGs into a single image for checking by eye, in two independent
 * tools that take raw command-line arguments and return 0 on completion. Sheet.Make scales a list
 * of files into a uniform grid, while Preview.Make places named sprites at fixed positions on a
 * 1280 by 720 screen. Both draw to an SKSurface, then snapshot it, encode it as PNG and write the
 * bytes to the output path.
 */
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
        // Cells fit the widest and the tallest image after scaling, plus 8 px that become a 4 px
        // margin on each side. Max throws on an empty list, so at least one file must be given.
        int cw = (int)(imgs.Max(i => i.Width) * scale) + 8;
        int ch = (int)(imgs.Max(i => i.Height) * scale) + 8;
        // Rounds up: 7 images in 3 columns give (7 + 2) / 3 = 3 rows.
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

/// <summary>Developer helper: a mock game screen built from the generated files, to judge them together.</summary>
public static class Preview
{
    public static int Make(string[] args)
    {
        string dir = args[1], outPath = args[2];
        // The caller owns the decoded bitmap and has to dispose it.
        SKBitmap L(string n) => SKBitmap.Decode(Path.Combine(dir, "Sprites", n + ".png"));
        using var s = SKSurface.Create(new SKImageInfo(1280, 720));
        var c = s.Canvas;
        var samp = new SKSamplingOptions(SKFilterMode.Linear);
        void Put(string n, float x, float y, float scale = 1f)
        {
            using var b = L(n);
            using var img = SKImage.FromBitmap(b);
            c.DrawImage(img, new SKRect(x, y, x + b.Width * scale, y + b.Height * scale), samp);
        }
        // Later calls paint over earlier ones, so the background must stay first and icons must
        // follow their buttons.
        Put("background", 0, 0);
        Put("platform_k0_v3", 40, 520);
        Put("platform_k1_v1", 380, 470);
        Put("platform_k2_v5", 700, 540);
        Put("platform_k3_v0", 1080, 430);
        Put("platform_k4_v6", 560, 300, 0.8f);
        Put("ninja_run_0", 150, 520 - 124);
        Put("ninja_jump", 470, 300);
        Put("spike", 480, 470 - 64);
        for (int i = 0; i < 4; i++) Put("coin", 760 + i * 60, 470, 0.6f);
        Put("coin_plus10", 820, 410, 0.7f);
        Put("button_round", 1180, 16, 0.6f);
        Put("icon_pause", 1189, 22, 0.6f);
        Put("panel", 20, 16, 0.8f);
        Put("title", 300, 10, 0.6f);
        Put("button", 980, 620, 1f);
        Put("icon_play", 1060, 618, 0.8f);
        Put("toggle_on", 30, 640);
        Put("slider_bg", 180, 656, 0.6f);
        // Crops the first 320 of 512 source pixels and draws them 192 wide, the same 0.6 scale as
        // slider_bg, so the tracks line up; the fill stops at x = 372, under the knob.
        using (var fill = L("slider_fill"))
        using (var fimg = SKImage.FromBitmap(fill))
            c.DrawImage(fimg, new SKRect(0, 0, 320, 32), new SKRect(180, 656, 180 + 192, 656 + 19.2f), samp, null);
        Put("slider_knob", 350, 648, 0.6f);
        using var snap = s.Snapshot();
        using var data = snap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(outPath, data.ToArray());
        return 0;
    }
}
