/*
 * Paints the three large images: a sunset backdrop, the logo and the how-to-play card. All passes
 * Background, Title and Tutorial to Render as callbacks, and their coordinates are fixed to the
 * canvas sizes given there. Depth comes from call order, with far layers painted first. Random
 * placement uses generators seeded with constants: Background shares one among stars, clouds and
 * pines, while each ridge gets its own. Tutorial calls DrawTutorialPanel for levels 0 to 2, and
 * the level selects the pose, the effects and the meter height.
 */
using SkiaSharp;
using static Hollerun.AssetGen.Gfx;

namespace Hollerun.AssetGen;

/// <summary>Backdrop, logo and the how-to-play card.</summary>
public static class Scenery
{
    public static void All(string dir)
    {
        Render(Path.Combine(dir, "background.png"), 1280, 720, Background);
        Render(Path.Combine(dir, "title.png"), 900, 220, Title);
        Render(Path.Combine(dir, "tutorial.png"), 900, 500, Tutorial);
    }

    // ------------------------------------------------------------------ background

    private static void Background(SKCanvas c)
    {
        const int W = 1280, H = 720;
        // The star loop takes four numbers per star from this generator before the clouds and
        // pines use it, so changing the star count or the order of draws also moves what comes
        // later. The ridges are unaffected because they have their own seeds.
        var rng = new Rng(20250101);

        using (var sky = FillShader(VGrad(0, H,
                   new[] { Hex("#35306F"), Hex("#6B4D9E"), Hex("#C8649A"), Hex("#F7907F"), Hex("#FFC27F"), Hex("#FFDFA6") },
                   new[] { 0f, 0.28f, 0.5f, 0.64f, 0.78f, 1f })))
            c.DrawRect(0, 0, W, H, sky);

        // faint stars high up
        for (int i = 0; i < 70; i++)
        {
            float x = rng.Range(0, W), y = rng.Range(0, 250);
            // Stars fade towards the horizon: the first factor is 1 at y = 0, 0.5 at y = 125 and 0
            // at y = 250. The divisor has to match the upper bound of y, or the factor could go
            // negative.
            float a = (1f - y / 250f) * rng.Range(0.25f, 0.8f);
            using var st = Fill(new SKColor(255, 250, 230).WithAlpha(a));
            c.DrawCircle(x, y, rng.Range(0.8f, 1.9f), st);
        }
        Props.Sparkle(c, 180, 70, 6);
        Props.Sparkle(c, 1040, 110, 5);

        // setting sun with a wide glow
        var sun = Pt(930, 392);
        // The last stop has alpha 0 at the same radius as the circle, so the glow ends without a
        // visible edge.
        using (var glow = FillShader(Radial(sun, 420, new[] { new SKColor(255, 236, 170, 170), new SKColor(255, 200, 130, 60), new SKColor(255, 180, 120, 0) }, new[] { 0f, 0.35f, 1f })))
            c.DrawCircle(sun.X, sun.Y, 420, glow);
        using (var disc = FillShader(VGrad(sun.Y - 95, sun.Y + 95, Hex("#FFF6C9"), Hex("#FFD38A"))))
            c.DrawCircle(sun.X, sun.Y, 95, disc);

        // high soft clouds
        Cloud(c, 120, 170, 1.0f, new SKColor(255, 214, 226, 120), rng);
        Cloud(c, 620, 120, 1.3f, new SKColor(255, 220, 230, 100), rng);
        Cloud(c, 1080, 230, 0.9f, new SKColor(255, 226, 220, 120), rng);
        Cloud(c, 420, 300, 0.8f, new SKColor(255, 214, 200, 110), rng);

        // far range
        Ridge(c, W, 440, 80, 7, new Rng(31), Hex("#C77C9F").WithAlpha(0.75f), Hex("#E3A0A6").WithAlpha(0.75f), 0.004f, snow: true);
        Mist(c, W, 470, 70, new SKColor(255, 205, 190, 90));
        // middle range with the pagoda on a shoulder
        Ridge(c, W, 505, 70, 11, new Rng(32), Hex("#9A5A8C"), Hex("#B5708F"), 0.007f, snow: false);
        // Has to come after the middle ridge, which would otherwise cover it, and before the mist,
        // which softens the foot of the trees and tower.
        Pagoda(c, 300, 470, 1.0f, Hex("#6E3F73"));
        Pines(c, rng, 200, 420, 490, 0.8f, Hex("#6E3F73"));
        Pines(c, rng, 380, 470, 500, 0.7f, Hex("#6E3F73"));
        Mist(c, W, 545, 60, new SKColor(255, 190, 180, 80));
        Cloud(c, 980, 520, 1.2f, new SKColor(255, 220, 210, 90), rng);
        // near hills
        Ridge(c, W, 600, 45, 5, new Rng(33), Hex("#6C3F77"), Hex("#7E4A80"), 0.004f, snow: false);
        Pines(c, rng, 900, 1200, 590, 1.0f, Hex("#55305F"));
        Ridge(c, W, 665, 30, 4, new Rng(34), Hex("#4D2B5E"), Hex("#5B3468"), 0.003f, snow: false);

        // a few birds heading home
        using var bird = Stroke(new SKColor(70, 40, 80, 150), 2.2f);
        foreach (var (bx, by, s) in new[] { (760f, 300f, 1f), (790f, 318f, 0.8f), (735f, 326f, 0.7f), (1010f, 380f, 0.6f) })
        {
            // Each bird is two curves meeting at (bx, by), with the wing tips 9 s to either side
            // and 3 s higher.
            using var bp = new SKPath();
            bp.MoveTo(bx - 9 * s, by - 3 * s);
            bp.QuadTo(bx - 4 * s, by - 6 * s, bx, by);
            bp.QuadTo(bx + 4 * s, by - 6 * s, bx + 9 * s, by - 3 * s);
            c.DrawPath(bp, bird);
        }

        // gentle vignette keeps the eye in the middle
        using (var vig = FillShader(Radial(Pt(W / 2f, H * 0.45f), 900, new[] { new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 0), new SKColor(40, 10, 50, 70) }, new[] { 0f, 0.6f, 1f })))
            c.DrawRect(0, 0, W, H, vig);
    }

    /// <summary>
    /// Builds one cloud whose left end is x and whose base is near y, by merging circles into a
    /// single outline. Merging matters because the colour is translucent: circles drawn one by one
    /// would show darker where they overlap.
    /// </summary>
    private static void Cloud(SKCanvas c, float x, float y, float s, SKColor col, Rng rng)
    {
        using var p = new SKPath();
        float w = 220 * s;
        // a back row of big puffs and a front row of smaller ones
        int puffs = 5;
        for (int i = 0; i < puffs; i++)
        {
            float t = i / (float)(puffs - 1);
            // The sine makes the row swell in the middle: before the random factor, the radius is
            // 24 s at both ends and 50 s at the third of the five puffs.
            float r = (24 + 26 * MathF.Sin(t * MathF.PI)) * s * rng.Range(0.85f, 1.15f);
            p.AddCircle(x + t * w + rng.Range(-8, 8) * s, y - r * 0.45f, r);
        }
        for (int i = 0; i < 4; i++)
        {
            float t = (i + 0.5f) / 4f;
            float r = rng.Range(16, 24) * s;
            p.AddCircle(x + t * w, y - r * 0.1f, r);
        }
        // A capsule, its corner radius being half its height of 26 s, fills the gaps between the
        // puffs along the base.
        p.AddRoundRect(new SKRoundRect(new SKRect(x - 22 * s, y - 12 * s, x + w + 22 * s, y + 14 * s), 13 * s, 13 * s));
        using var clip = new SKPath();
        // Only the bottom edge of this box trims anything: it cuts the puffs flat at y + 14 s,
        // level with the capsule. A puff of radius 50 s would otherwise hang 27.5 s below y.
        clip.AddRect(new SKRect(x - 80 * s, y - 200 * s, x + w + 80 * s, y + 14 * s));
        // Simplify and Op return null when the path operation fails; the empty path then stands
        // in, so the cloud is left out and nothing throws.
        using var shape = p.Simplify()?.Op(clip, SKPathOp.Intersect) ?? new SKPath();
        var b = shape.Bounds;
        var top = new SKColor(255, 246, 236, col.Alpha);
        var bottom = Shade(col, -0.05f).WithAlpha((byte)(col.Alpha * 0.85f));
        using var f = FillShader(VGrad(b.Top, b.Bottom, top, col, bottom));
        f.ImageFilter = SKImageFilter.CreateBlur(1.6f, 1.6f);
        c.DrawPath(shape, f);
        // faint shadowed underside
        using var under = FillShader(VGrad(b.Bottom - 14 * s, b.Bottom, new SKColor(180, 90, 140, 0), new SKColor(180, 90, 140, (byte)(col.Alpha * 0.4f))));
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        c.DrawRect(b, under);
        c.Restore();
    }

    /// <summary>
    /// Draws a filled mountain silhouette from three summed waves. The peaks argument is not a
    /// count; it multiplies the frequency of the second wave. With freq 0.004 and peaks 7 that wave
    /// advances 0.0056 per unit, which gives a hump about every 561 units.
    /// </summary>
    private static void Ridge(SKCanvas c, int w, float baseY, float amp, int peaks, Rng rng, SKColor top, SKColor bottom,
        float freq, bool snow)
    {
        var pts = new List<SKPoint>();
        float ph1 = rng.Range(0, 6.28f), ph2 = rng.Range(0, 6.28f);
        var peakPts = new List<SKPoint>();
        // Sampling runs 20 past both sides so the ends of the rim stroke stay off the canvas. For
        // w = 1280 the steps of 8 land exactly on 1300, where the outline drops to the bottom.
        for (int x = -20; x <= w + 20; x += 8)
        {
            // Y grows downwards, so subtracting raises the ridge. The crest stays between baseY +
            // 0.08 amp and baseY - 1.53 amp; for baseY 440 and amp 80 that is about 446 down to
            // 318.
            float y = baseY
                      - amp * 0.55f * (1 + MathF.Sin(x * freq * 2.1f + ph1))
                      - amp * 0.35f * MathF.Abs(MathF.Sin(x * freq * peaks * 0.2f + ph2))
                      - amp * 0.08f * MathF.Sin(x * 0.05f + ph1);
            pts.Add(Pt(x, y));
        }
        var path = new SKPath();
        // The outline is closed along y = 720, the height of the backdrop, so a canvas of another
        // height needs this value changed here and below.
        path.MoveTo(-20, 720);
        foreach (var p in pts) path.LineTo(p);
        path.LineTo(w + 20, 720);
        path.Close();
        using (var f = FillShader(VGrad(baseY - amp * 1.2f, baseY + 80, top, bottom))) c.DrawPath(path, f);
        // soft light along the ridge line, coming from the sun side
        using (var rim = Stroke(new SKColor(255, 220, 200, 60), 3f))
        {
            // A separate open path, because stroking the closed one would also draw light down the
            // sides and along the bottom.
            using var rp = new SKPath();
            rp.MoveTo(pts[0]);
            foreach (var p in pts) rp.LineTo(p);
            c.DrawPath(rp, rim);
        }
        if (snow)
        {
            // snowcaps on local peaks
            for (int i = 2; i < pts.Count - 2; i++)
            {
                // A cap needs a sample higher than its left neighbour and no lower than its right
                // one, so two equal samples at the top give one cap, not two. It must also rise
                // more than amp above baseY, which for the far range means y below 360.
                if (pts[i].Y < pts[i - 1].Y && pts[i].Y <= pts[i + 1].Y && pts[i].Y < baseY - amp * 1.0f)
                {
                    var p = pts[i];
                    using var cap = new SKPath();
                    cap.MoveTo(p.X - 26, p.Y + 20);
                    cap.LineTo(p.X, p.Y - 1);
                    cap.LineTo(p.X + 26, p.Y + 20);
                    cap.LineTo(p.X + 12, p.Y + 15);
                    cap.LineTo(p.X + 3, p.Y + 22);
                    cap.LineTo(p.X - 8, p.Y + 14);
                    cap.Close();
                    c.Save();
                    // The cap is a fixed 52 wide and may be broader than the peak, so the ridge
                    // outline cuts off what would spill into the sky. This is why path is disposed
                    // only after the loop.
                    c.ClipPath(path);
                    using var sf = Fill(new SKColor(255, 236, 240, 150));
                    c.DrawPath(cap, sf);
                    c.Restore();
                }
            }
        }
        path.Dispose();
    }

    private static void Mist(SKCanvas c, int w, float y, float h, SKColor col)
    {
        // Full strength at y and clear at y - h and y + h; the ends keep the same colour and
        // change only alpha, so the band does not shift in hue.
        using var f = FillShader(VGrad(y - h, y + h, new[] { col.WithAlpha(0), col, col.WithAlpha(0) }, new[] { 0f, 0.5f, 1f }));
        c.DrawRect(0, y - h, w, h * 2, f);
    }

    private static void Pines(SKCanvas c, Rng rng, float x0, float x1, float baseY, float s, SKColor col)
    {
        using var f = Fill(col);
        // The step is random but scales with s, so s must be above zero or x would never advance
        // and the loop would not end.
        for (float x = x0; x < x1; x += rng.Range(16, 34) * s)
        {
            float h = rng.Range(34, 60) * s;
            float by = baseY + rng.Range(-6, 6);
            using var p = new SKPath();
            for (int tier = 0; tier < 3; tier++)
            {
                // Tiers start 0.3 h apart and are 0.45 h tall, so each overlaps the next by 0.15 h
                // and the tree ends up 1.05 h high. Their half widths are 13, 9.8 and 6.6 times s.
                float ty = by - h * tier * 0.3f;
                float tw = (13 - tier * 3.2f) * s;
                p.MoveTo(x - tw, ty);
                p.LineTo(x, ty - h * 0.45f);
                p.LineTo(x + tw, ty);
                p.Close();
            }
            // The trunk runs 12 below the tree's foot to sink into the hill, since the height is
            // jittered and does not follow the ridge line.
            p.AddRect(new SKRect(x - 1.8f * s, by - 2, x + 1.8f * s, by + 12));
            c.DrawPath(p, f);
        }
    }

    /// <summary>Tiered temple tower silhouette standing on <paramref name="baseY"/>.</summary>
    public static void Pagoda(SKCanvas c, float cx, float baseY, float s, SKColor col)
    {
        using var f = Fill(col);
        using var lit = Fill(Shade(col, 0.25f).WithAlpha(0.9f));
        // stone base
        using (var bp = RoundRect(cx - 52 * s, baseY - 14 * s, 104 * s, 30 * s, 3 * s)) c.DrawPath(bp, f);
        // From here y is the top of what has been built so far, and each wall and roof moves it
        // up. At s = 1 the four tiers rise 44, 36, 36 and 36, so the spire starts 166 above baseY.
        float y = baseY - 14 * s;
        float bodyW = 62 * s;
        for (int tier = 0; tier < 4; tier++)
        {
            float bh = (tier == 0 ? 30 : 22) * s;
            // wall
            c.DrawRect(new SKRect(cx - bodyW / 2, y - bh, cx + bodyW / 2, y), f);
            // glowing windows on the lower tiers
            if (tier < 3)
            {
                using var win = Fill(new SKColor(255, 200, 120, 150));
                float ww = 6 * s, wh = 9 * s;
                for (int k = -1; k <= 1; k++)
                    c.DrawRoundRect(new SKRect(cx + k * 16 * s - ww / 2, y - bh + 6 * s, cx + k * 16 * s + ww / 2, y - bh + 6 * s + wh), 2 * s, 2 * s, win);
            }
            y -= bh;
            // roof with upturned eaves
            float rw = bodyW / 2 + 26 * s;
            float rh = 14 * s;
            using var roof = new SKPath();
            roof.MoveTo(cx - rw - 6 * s, y - 6 * s);
            roof.QuadTo(cx - rw + 8 * s, y + 2 * s, cx - rw + 18 * s, y);
            roof.LineTo(cx + rw - 18 * s, y);
            roof.QuadTo(cx + rw - 8 * s, y + 2 * s, cx + rw + 6 * s, y - 6 * s);
            roof.QuadTo(cx + rw - 14 * s, y - rh * 0.6f, cx + bodyW * 0.35f, y - rh);
            roof.LineTo(cx - bodyW * 0.35f, y - rh);
            roof.QuadTo(cx - rw + 14 * s, y - rh * 0.6f, cx - rw - 6 * s, y - 6 * s);
            roof.Close();
            c.DrawPath(roof, f);
            using (var edge = Stroke(Shade(col, 0.3f).WithAlpha(0.8f), 1.5f * s))
                c.DrawLine(cx - rw + 18 * s, y, cx + rw - 18 * s, y, edge);
            y -= rh;
            bodyW *= 0.8f;
        }
        // spire
        c.DrawRect(new SKRect(cx - 2.5f * s, y - 34 * s, cx + 2.5f * s, y), f);
        for (int i = 0; i < 4; i++) c.DrawCircle(cx, y - 8 * s - i * 7 * s, 4.2f * s - i * 0.6f * s, f);
        c.DrawCircle(cx, y - 38 * s, 3.2f * s, lit);
    }

    // ------------------------------------------------------------------ title

    private static void Title(SKCanvas c)
    {
        const string word = "Hollerun";
        float size = 168f;
        using var font = MakeFont(size);
        float total = font.MeasureText(word);
        // Shrinks the word to fit 700 but never enlarges it. The width is then measured again with
        // the resized font, because the layout below depends on the real value.
        float scale = Math.Min(1f, 700f / total);
        size *= scale;
        using var f2 = MakeFont(size);
        total = f2.MeasureText(word);
        // Centres the word together with 110 units kept free on its right for the sound waves. A
        // total of 700 gives x = 55.
        float x = (900f - total - 110f) / 2f + 10f;
        float baseline = 168f;

        var letters = new List<SKPath>();
        for (int i = 0; i < word.Length; i++)
        {
            // Measuring the text before the letter gives its place in the unbroken word. Letters
            // become separate paths so that each can be tilted on its own.
            float adv = f2.MeasureText(word.Substring(0, i));
            string ch = word[i].ToString();
            var p = f2.GetTextPath(ch, Pt(x + adv, baseline));
            float lw = f2.MeasureText(ch);
            // playful bounce: each letter bobs and tilts a little
            float bob = MathF.Sin(i * 1.25f + 0.6f) * 9f;
            float tilt = MathF.Sin(i * 1.7f + 1.1f) * 5f;
            // Rotation comes first, about a point near the middle of the letter, and the bob is
            // added afterwards, so the tilt does not change the direction of the shift.
            var m = SKMatrix.CreateRotationDegrees(tilt, x + adv + lw / 2, baseline - size * 0.35f)
                .PostConcat(SKMatrix.CreateTranslation(0, bob));
            p.Transform(m);
            letters.Add(p);
        }
        using var all = new SKPath();
        // AddPath copies the contours, so the single letters can be disposed later while all is
        // still in use.
        foreach (var p in letters) all.AddPath(p);

        var plum = Hex("#3A1747");
        // shadow
        using (var sh = Stroke(new SKColor(40, 10, 60, 110), 26f))
        {
            sh.ImageFilter = SKImageFilter.CreateBlur(4, 4);
            c.Save(); c.Translate(0, 9); c.DrawPath(all, sh); c.Restore();
        }
        // thick outer outline, then a thin bright ring for pop
        using (var o = Stroke(plum, 24f)) c.DrawPath(all, o);
        using (var ring = Stroke(Hex("#FF6F61"), 10f)) c.DrawPath(all, ring);
        using (var o2 = Stroke(plum, 5f)) c.DrawPath(all, o2);
        // The bounds include the bob and tilt, and the gradient, gloss, waves, bars and sparkles
        // are placed from them, so they follow the word if its size changes.
        var b = all.Bounds;
        using (var fill = FillShader(VGrad(b.Top, b.Bottom, new[] { Hex("#FFF7A1"), Hex("#FFD93D"), Hex("#FF9F1C") }, new[] { 0f, 0.45f, 1f })))
            c.DrawPath(all, fill);
        // glossy upper half
        c.Save();
        c.ClipPath(all, SKClipOperation.Intersect, true);
        using (var g = FillShader(VGrad(b.Top, b.MidY, new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 20))))
        {
            using var band = new SKPath();
            band.MoveTo(b.Left - 10, b.Top - 10);
            band.LineTo(b.Right + 10, b.Top - 10);
            band.LineTo(b.Right + 10, b.MidY - 8);
            band.QuadTo(b.MidX, b.MidY + 8, b.Left - 10, b.MidY - 8);
            band.Close();
            c.DrawPath(band, g);
        }
        c.Restore();
        foreach (var p in letters) p.Dispose();

        // sound waves coming out of the word
        float wx = b.Right + 26f, wy = baseline - size * 0.36f;
        for (int i = 0; i < 3; i++)
        {
            float r = 22f + i * 20f;
            using var arc = new SKPath();
            // Starting at -42 and sweeping 84 degrees centres the arc on the direction pointing
            // right. The radii are 22, 42 and 62.
            arc.AddArc(new SKRect(wx - r, wy - r, wx + r, wy + r), -42f, 84f);
            using (var o = Stroke(plum, 17f)) c.DrawPath(arc, o);
            using (var a = Stroke(i == 1 ? Hex("#4FE0F0") : Hex("#7CF0D8"), 8f)) c.DrawPath(arc, a);
        }
        // equaliser bars under the word
        float barY = 204f;
        int bars = 17;
        float bx0 = b.Left + 30, bx1 = b.Right - 30;
        for (int i = 0; i < bars; i++)
        {
            float t = i / (float)(bars - 1);
            // This is half the bar height, at most 15, so a bar reaches no lower than 219 on the
            // 220 canvas. The last factor halves the swing at both ends of the row.
            float h = 5f + 10f * MathF.Abs(MathF.Sin(t * MathF.PI * 3.2f + 0.4f)) * (0.5f + 0.5f * MathF.Sin(t * MathF.PI));
            float bx = bx0 + (bx1 - bx0) * t;
            using var bar = RoundRect(bx - 4, barY - h, 8, h * 2, 4);
            using (var o = Stroke(plum, 5f)) c.DrawPath(bar, o);
            using (var bf = Fill(Lerp(Hex("#7CF0D8"), Hex("#FF7AA8"), t))) c.DrawPath(bar, bf);
        }
        Props.Sparkle(c, b.Left + 18, b.Top + 18, 12);
        Props.Sparkle(c, b.Right - 90, b.Top + 6, 9);
    }

    // ------------------------------------------------------------------ tutorial

    private static void Tutorial(SKCanvas c)
    {
        var plum = Hex("#3A1747");
        // card
        using var card = RoundRect(6, 6, 888, 484, 34);
        SoftShadow(c, card, 0, 5, 5, new SKColor(40, 10, 50, 90));
        using (var o = Stroke(Hex("#8A5A3C"), 6f)) c.DrawPath(card, o);
        using (var f = FillShader(VGrad(6, 490, Hex("#FFF9EE"), Hex("#FBE8CC")))) c.DrawPath(card, f);

        FancyText(c, "How to play", 42, 450, 58, SKColors.White, Hex("#FFE07A"), plum, 4.5f, 3f);

        var panels = new[]
        {
            (title: "Quiet = stand", color: Hex("#5AA9F0"), level: 0),
            (title: "Talk = run", color: Hex("#5CCB5F"), level: 1),
            (title: "SHOUT = jump", color: Hex("#FF8A3D"), level: 2),
        };
        for (int i = 0; i < 3; i++)
        {
            // Panels start at 26, 313 and 600 with gaps of 13, which leaves 20 between the outer
            // panels and each side of the card.
            float px = 26 + i * 287f, py = 82, pw = 274, ph = 392;
            DrawTutorialPanel(c, px, py, pw, ph, panels[i].title, panels[i].color, panels[i].level);
        }
    }

    /// <summary>
    /// Draws one panel in fixed bands: scene and hero down to y + 282, then the meter and the
    /// caption. The title must contain " = ", since the caption code reads the part after it and
    /// would throw without one.
    /// </summary>
    private static void DrawTutorialPanel(SKCanvas c, float x, float y, float w, float h, string title, SKColor accent, int level)
    {
        var plum = Hex("#3A1747");
        using var panel = RoundRect(x, y, w, h, 24);
        SoftShadow(c, panel, 0, 4, 3, new SKColor(60, 30, 20, 70));
        using (var o = Stroke(Shade(accent, -0.45f), 5f)) c.DrawPath(panel, o);
        // sky scene in the upper part
        c.Save();
        c.ClipPath(panel, SKClipOperation.Intersect, true);
        using (var sky = FillShader(VGrad(y, y + h, Shade(accent, 0.7f), Shade(accent, 0.45f)))) c.DrawRect(x, y, w, h, sky);
        using (var lower = FillShader(VGrad(y + 282, y + h, SKColors.White, Hex("#FFF3DF")))) c.DrawRect(x, y + 282, w, h - 282, lower);
        // little clouds
        using (var cl = Fill(new SKColor(255, 255, 255, 170)))
        {
            c.DrawCircle(x + 50, y + 40, 14, cl); c.DrawCircle(x + 68, y + 34, 18, cl); c.DrawCircle(x + 88, y + 42, 12, cl);
            c.DrawRoundRect(new SKRect(x + 40, y + 40, x + 100, y + 54), 7, 7, cl);
        }
        c.Restore();
        // The same outline is stroked a second time because the scene, clipped to the panel, has
        // covered the inner half of the first.
        using (var o = Stroke(Shade(accent, -0.45f), 5f)) c.DrawPath(panel, o);

        // platform piece under the hero
        float groundY = y + 236;
        c.Save();
        c.Translate(x + 37, groundY);
        c.Scale(0.9f);
        Platforms.Draw(c, 0, 0, 222, new Rng(77 + (ulong)level));
        c.Restore();

        // hero
        var pose = level switch { 0 => Ninja.Stand(), 1 => Ninja.Run(0), _ => Ninja.Jump() };
        float heroY = level == 2 ? groundY - 200 : groundY - 124 * 1.25f;
        c.Save();
        // Standing and running heroes are moved up by 124 * 1.25 = 155, so local y = 124 lands on
        // the ground line after scaling. The jump uses 215, which puts that point 60 above it.
        // Local x = 64 falls on the middle of the panel.
        c.Translate(x + w / 2 - 80, level == 2 ? groundY - 215 : heroY);
        c.Scale(1.25f);
        if (level == 1)
        {
            // speed lines
            using var sl = Stroke(new SKColor(255, 255, 255, 220), 3f);
            c.DrawLine(-6, 70, 22, 70, sl); c.DrawLine(-14, 86, 16, 86, sl); c.DrawLine(0, 102, 24, 102, sl);
        }
        if (level == 2)
        {
            using var arc = Stroke(new SKColor(255, 255, 255, 200), 3f);
            arc.PathEffect = SKPathEffect.CreateDash(new[] { 7f, 6f }, 0);
            using var ap = new SKPath();
            ap.MoveTo(-20, 150); ap.QuadTo(20, 40, 60, 120);
            c.DrawPath(ap, arc);
        }
        if (level == 0)
        {
            // sleepy Z's above
            FancyText(c, "z", 18, 104, 24, SKColors.White, Hex("#DDEBFF"), plum, 2.5f, 0);
            FancyText(c, "z", 13, 114, 10, SKColors.White, Hex("#DDEBFF"), plum, 2f, 0);
        }
        // Comes after the effects so the hero covers them, and inside the same transform, because
        // lines, arc and letters use the hero's local coordinates.
        Ninja.Draw(c, pose);
        c.Restore();

        // sound meter: mic + wave bars
        float my = y + 300;
        MicBadge(c, x + 40, my + 14, accent);
        using var track = RoundRect(x + 70, my - 4, w - 92, 36, 18);
        using (var tf = Fill(Hex("#F1E2CF"))) c.DrawPath(track, tf);
        using (var to = Stroke(Hex("#D4BFA6"), 2f)) c.DrawPath(track, to);
        int bars = 11;
        for (int i = 0; i < bars; i++)
        {
            float t = i / (float)(bars - 1);
            float env = MathF.Sin(t * MathF.PI);
            float amp = level switch { 0 => 1.5f, 1 => 8f, _ => 15f };
            // Half the bar height, largest in the middle and 2 at both ends. Its upper limits are
            // 3.5, 10 and 17 for the three levels, just inside the track's half height of 18.
            float bh = 2f + amp * env * (0.6f + 0.4f * MathF.Abs(MathF.Sin(i * 2.3f)));
            // Bar centres run from x + 88 to x + w - 40, which is 18 in from each end of the track
            // and so clear of its rounded caps.
            float bx = x + 88 + t * (w - 128);
            using var bar = RoundRect(bx - 3.5f, my + 14 - bh, 7, bh * 2, 3.5f);
            using var bf = Fill(level == 0 ? Hex("#A9B8CC") : Shade(accent, -0.1f));
            c.DrawPath(bar, bf);
        }

        // caption
        using (var font = MakeFont(level == 2 ? 33 : 34))
        {
            string[] parts = title.Split(" = ");
            // "Word = action" with the action in the accent colour
            float wWord = font.MeasureText(parts[0] + " = ");
            float wAll = font.MeasureText(title);
            float sx = x + w / 2 - wAll / 2;
            float by = y + h - 26;
            using var p1 = font.GetTextPath(parts[0] + " = ", Pt(sx, by));
            using var p2 = font.GetTextPath(parts[1], Pt(sx + wWord, by));
            // Both halos are drawn before either fill, so the white edge of the second part cannot
            // cover letters of the first.
            using (var o = Stroke(SKColors.White, 8f)) { c.DrawPath(p1, o); c.DrawPath(p2, o); }
            using (var f1 = Fill(plum)) c.DrawPath(p1, f1);
            using (var f2 = Fill(Shade(accent, -0.25f))) c.DrawPath(p2, f2);
        }
    }

    private static void MicBadge(SKCanvas c, float cx, float cy, SKColor accent)
    {
        using var circle = Circle(cx, cy, 22);
        using (var f = FillShader(VGrad(cy - 22, cy + 22, Shade(accent, 0.15f), Shade(accent, -0.2f)))) c.DrawPath(circle, f);
        using (var o = Stroke(Shade(accent, -0.5f), 3f)) c.DrawPath(circle, o);
        c.Save();
        // Places the icon's local point (48, 48) on the centre of the badge once it is scaled by
        // 0.36.
        c.Translate(cx - 48 * 0.36f, cy - 48 * 0.36f);
        c.Scale(0.36f);
        Icons.Mic(c, SKColors.White);
        c.Restore();
    }
}
