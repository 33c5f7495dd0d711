/*
 * Draws the pickup and hazard sprites from vector shapes. All hands Render a path, a pixel size
 * and a draw callback for each image, and the callbacks paint from back to front, so a later call
 * covers an earlier one. Coin and Sparkle take a position and a size instead of assuming a canvas,
 * and Scenery reuses Sparkle for the backdrop and the logo. Clips and transforms set on the canvas
 * are undone by Save and Restore within the same method.
 */
using SkiaSharp;
using static Hollerun.AssetGen.Gfx;

namespace Hollerun.AssetGen;

/// <summary>Pickups and hazards: coin, "+10" popup, spikes.</summary>
public static class Props
{
    public static readonly SKColor GoldLight = Hex("#FFF07A");
    public static readonly SKColor Gold = Hex("#FFC928");
    public static readonly SKColor GoldDark = Hex("#E88A0C");
    public static readonly SKColor GoldRim = Hex("#B85F00");
    public static readonly SKColor GoldOutline = Hex("#6B3500");

    public static void All(string dir)
    {
        Render(Path.Combine(dir, "coin.png"), 64, 64, c => Coin(c, 32, 32, 28));
        Render(Path.Combine(dir, "coin_plus10.png"), 96, 64, PlusTen);
        Render(Path.Combine(dir, "spike.png"), 100, 64, Spikes);
    }

    public static void Coin(SKCanvas c, float cx, float cy, float r)
    {
        // Detail sizes below are written for a radius of 28 and multiplied by s, so r = 14 gives s
        // = 0.5 and the 2.5 rim inset becomes 1.25.
        float s = r / 28f;
        // outer rim
        using (var o = Fill(GoldOutline)) c.DrawCircle(cx, cy, r, o);
        // Discs are stacked from large to small and each leaves a ring of the one below: at r = 28
        // the radii are 28, 25.5 and 21, which shows 2.5 of outline and 4.5 of rim.
        using (var rim = FillShader(LinGrad(Pt(cx - r, cy - r), Pt(cx + r, cy + r), GoldLight, GoldDark, GoldRim)))
            c.DrawCircle(cx, cy, r - 2.5f * s, rim);
        // face
        float fr = r - 7f * s;
        // The gradient centre sits up and left, about 0.57 fr from the face centre, so the far
        // edge is 1.57 fr away and a radius of 1.6 fr still covers it.
        using (var face = FillShader(Radial(Pt(cx - fr * 0.35f, cy - fr * 0.45f), fr * 1.6f, new[] { Hex("#FFF6A8"), Gold, GoldDark }, new[] { 0f, 0.45f, 1f })))
            c.DrawCircle(cx, cy, fr, face);
        using (var inner = Stroke(GoldRim.WithAlpha(0.8f), 1.6f * s)) c.DrawCircle(cx, cy, fr, inner);
        // embossed square hole, like an old coin
        float h = 6.5f * s;
        using var hole = RoundRect(cx - h, cy - h, h * 2, h * 2, 2.2f * s);
        // The white copy goes down first, shifted right and down; the hole painted over it leaves
        // just a thin lit edge at the lower right.
        using (var hl = Fill(new SKColor(255, 255, 255, 150)))
        {
            c.Save(); c.Translate(0.9f * s, 1.2f * s); c.DrawPath(hole, hl); c.Restore();
        }
        using (var hf = FillShader(LinGrad(Pt(cx - h, cy - h), Pt(cx + h, cy + h), GoldRim, GoldDark))) c.DrawPath(hole, hf);
        using (var ho = Stroke(GoldOutline.WithAlpha(0.7f), 1.2f * s)) c.DrawPath(hole, ho);
        // small dots at the four sides (engraving)
        using (var dot = Fill(GoldRim.WithAlpha(0.75f)))
        {
            for (int i = 0; i < 4; i++)
            {
                // The angles are 45, 135, 225 and 315, so the dots fall on the diagonals, beyond
                // the corners of the square hole.
                var d = Dir(i * 90f + 45f);
                c.DrawCircle(cx + d.X * fr * 0.62f, cy + d.Y * fr * 0.62f, 1.8f * s, dot);
            }
        }
        // shine streak
        c.Save();
        using var clip = Circle(cx, cy, r - 2.5f * s);
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        c.RotateDegrees(-35f, cx, cy);
        using (var sh = Fill(new SKColor(255, 255, 255, 120)))
        {
            c.DrawRect(new SKRect(cx - r * 0.62f, cy - r, cx - r * 0.42f, cy + r), sh);
            c.DrawRect(new SKRect(cx - r * 0.34f, cy - r, cx - r * 0.27f, cy + r), sh);
        }
        c.Restore();
        // Drawn after Restore because its right tip reaches past the clip circle and it must not
        // inherit the tilt.
        Sparkle(c, cx + r * 0.55f, cy - r * 0.6f, 7.5f * s);
    }

    public static void Sparkle(SKCanvas c, float x, float y, float size)
    {
        using var p = new SKPath();
        // Control points lie 0.3 t from the centre on each axis, which pulls the sides inward:
        // size 10 puts the tips 10 out and the controls only 0.66 out.
        float t = size * 0.22f;
        p.MoveTo(x, y - size);
        p.QuadTo(x + t * 0.3f, y - t * 0.3f, x + size, y);
        p.QuadTo(x + t * 0.3f, y + t * 0.3f, x, y + size);
        p.QuadTo(x - t * 0.3f, y + t * 0.3f, x - size, y);
        p.QuadTo(x - t * 0.3f, y - t * 0.3f, x, y - size);
        p.Close();
        using (var glow = Fill(new SKColor(255, 255, 220, 120)))
        {
            glow.ImageFilter = SKImageFilter.CreateBlur(size * 0.25f, size * 0.25f);
            c.DrawCircle(x, y, size * 0.45f, glow);
        }
        using var f = Fill(SKColors.White);
        c.DrawPath(p, f);
    }

    private static void PlusTen(SKCanvas c)
    {
        FancyText(c, "+10", 50f, 48f, 49f, Hex("#FFF36B"), Hex("#FFB300"), Hex("#4A2300"), 4.2f, 3f);
        Sparkle(c, 84f, 14f, 6.5f);
        Sparkle(c, 10f, 50f, 4.5f);
    }

    private static void Spikes(SKCanvas c)
    {
        var outline = Hex("#232840");
        // base plate
        using var basePath = RoundRect(3f, 50f, 94f, 12f, 4f);
        using (var o = Stroke(outline, 3f)) c.DrawPath(basePath, o);
        using (var bf = FillShader(VGrad(50f, 62f, Hex("#8A93AD"), Hex("#4B526C")))) c.DrawPath(basePath, bf);
        using (var hl = Stroke(new SKColor(255, 255, 255, 110), 1.5f)) c.DrawLine(7f, 52.5f, 93f, 52.5f, hl);
        using (var rv = Fill(Hex("#C9D0E0")))
        using (var rvd = Fill(Hex("#3A4058")))
        {
            foreach (float x in new[] { 10f, 50f, 90f })
            {
                c.DrawCircle(x, 57f, 2.2f, rvd);
                c.DrawCircle(x - 0.5f, 56.5f, 1.4f, rv);
            }
        }

        // three spikes, the middle one a little taller
        float[] cxs = { 19f, 50f, 81f };
        float[] tops = { 10f, 4f, 10f };
        for (int i = 0; i < 3; i++)
        {
            // Each spike is 30 wide, so centres 19, 50 and 81 leave a gap of 1 between neighbours,
            // and a bottom of 51 overlaps the plate top at 50 so no seam shows.
            float cx = cxs[i], top = tops[i], hw = 15f, bottom = 51f;
            using var spike = new SKPath();
            spike.MoveTo(cx - hw, bottom);
            spike.LineTo(cx - 1.6f, top + 2f);
            spike.QuadTo(cx, top - 1f, cx + 1.6f, top + 2f);
            spike.LineTo(cx + hw, bottom);
            spike.Close();
            using (var o = Stroke(outline, 3f)) c.DrawPath(spike, o);
            // two-faced metal: lit left face, shaded right face
            c.Save();
            c.ClipPath(spike, SKClipOperation.Intersect, true);
            using (var left = FillShader(VGrad(top, bottom, Hex("#FFFFFF"), Hex("#C3CBDB"), Hex("#9AA4BC"))))
                c.DrawRect(new SKRect(cx - hw, top - 2, cx + 0.5f, bottom), left);
            using (var right = FillShader(VGrad(top, bottom, Hex("#B7C0D4"), Hex("#7A839E"), Hex("#5A6280"))))
                c.DrawRect(new SKRect(cx + 0.5f, top - 2, cx + hw, bottom), right);
            using (var edge = Stroke(new SKColor(255, 255, 255, 170), 1.2f)) c.DrawLine(cx - 0.5f, top + 4f, cx - hw * 0.72f, bottom - 2f, edge);
            c.Restore();
            using (var tip = Fill(new SKColor(255, 255, 255, 230))) c.DrawCircle(cx - 0.5f, top + 3.5f, 1.3f, tip);
        }
        // little danger stripe on the base
        c.Save();
        c.ClipPath(basePath, SKClipOperation.Intersect, true);
        using (var stripe = Fill(new SKColor(255, 196, 0, 70)))
        {
            // Starts left of the canvas because each stripe leans 8 to the right as it rises;
            // stripes are 6 wide with gaps of 8.
            for (float x = -10; x < 110; x += 14)
            {
                using var st = Polygon(Pt(x, 62), Pt(x + 6, 62), Pt(x + 14, 50), Pt(x + 8, 50));
                c.DrawPath(st, stripe);
            }
        }
        c.Restore();
    }
}
