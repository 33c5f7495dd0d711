/*
 * Renders forty platform tiles to PNG files, one for each pairing of five materials with eight
 * widths. All walks the pairs, gives each tile its own seeded Rng and passes Render a callback
 * into Draw, which picks the painter by kind. The painters work from back to front on a canvas 60
 * high, mostly stroking a path first and letting the fill cover the stroke's inner half. Inner
 * detail is clipped to the body, and the clip is undone before caps and trims. One Rng runs
 * through a tile's painter and helpers, so adding or reordering a random draw alters what follows
 * in that tile.
 */
using SkiaSharp;
using static Hollerun.AssetGen.Gfx;

namespace Hollerun.AssetGen;

/// <summary>
/// Platform tiles: five materials, eight widths each. The walkable surface is the top edge of the image.
/// </summary>
public static class Platforms
{
    /// <summary>
    /// Has to match the cases in Draw: a higher count would send the extra kinds to the default
    /// branch and repeat the lava look.
    /// </summary>
    public const int Kinds = 5;
    public const int Variants = 8;
    public const int Height = 60;

    /// <summary>
    /// Widths run from 220 for variant 0 to 360 for variant 7, in steps of 20.
    /// </summary>
    public static int WidthOf(int variant) => 220 + variant * 20;

    public static void All(string dir)
    {
        for (int k = 0; k < Kinds; k++)
        {
            for (int v = 0; v < Variants; v++)
            {
                int w = WidthOf(v);
                // The seed depends on k and v alone and is distinct for every pair in these
                // ranges, so tiles don't share a random sequence and one tile's draws cannot
                // disturb another's.
                var rng = new Rng((ulong)(1000 + k * 37 + v * 101));
                // The loop variables of a for statement are shared by its iterations, so the
                // lambda captures copies that keep this tile's values.
                int kind = k, variant = v;
                Render(Path.Combine(dir, $"platform_k{k}_v{v}.png"), w, Height, c => Draw(c, kind, variant, w, rng));
            }
        }
    }

    /// <summary>
    /// Kinds 0 to 3 have their own case; 4 and any other value draw lava. The variant only tunes
    /// the amount of detail, as w already carries the width.
    /// </summary>
    public static void Draw(SKCanvas c, int kind, int variant, int w, Rng rng)
    {
        switch (kind)
        {
            case 0: Grass(c, w, variant, rng); break;
            case 1: Stone(c, w, variant, rng); break;
            case 2: Ice(c, w, variant, rng); break;
            case 3: Bamboo(c, w, variant, rng); break;
            default: Lava(c, w, variant, rng); break;
        }
    }

    /// <summary>A slab whose top is straight and whose bottom edge wobbles.</summary>
    private static SKPath LumpyBody(float w, float top, float bottomMin, float bottomMax, float corner, Rng rng, int bumps)
    {
        // Points go clockwise: along the top, down the right side, back along the bottom and up
        // the left side. SmoothClosed needs them in outline order.
        var pts = new List<SKPoint>();
        pts.Add(Pt(corner, top));
        pts.Add(Pt(w - corner, top));
        pts.Add(Pt(w - 1.5f, top + corner));
        pts.Add(Pt(w - 3f, (top + bottomMin) * 0.5f + 4f));
        // Runs from right to left to keep the clockwise order. With w = 220 and 6 bumps the points
        // are 34 apart, so a shift of up to 6 either way cannot swap neighbours. The count must be
        // above zero because it is a divisor.
        for (int i = bumps; i >= 0; i--)
        {
            float x = 8f + (w - 16f) * i / bumps + rng.Range(-6f, 6f);
            float y = rng.Range(bottomMin, bottomMax);
            // Both end points are held 2 above the shallowest bump, so the corners stay tucked in.
            // The random y is drawn first regardless, which keeps the number of draws the same for
            // each point.
            if (i == 0 || i == bumps) y = bottomMin - 2f;
            pts.Add(Pt(x, y));
        }
        pts.Add(Pt(3f, (top + bottomMin) * 0.5f + 4f));
        pts.Add(Pt(1.5f, top + corner));
        return SmoothClosed(pts, 0.8f);
    }

    /// <summary>
    /// Call this before filling the same path: the stroke is centred on the edge and the fill hides
    /// its inner half. A width of 3 on a path inset by 1.5 just reaches the image border.
    /// </summary>
    private static void Outline(SKCanvas c, SKPath p, SKColor col, float width = 3f)
    {
        using var o = Stroke(col, width);
        c.DrawPath(p, o);
    }

    // ------------------------------------------------------------- grass on earth
    private static void Grass(SKCanvas c, int w, int variant, Rng rng)
    {
        var outline = Hex("#3B2212");
        // The integer division adds a bump for every second variant: 6 for variants 0 and 1, up to
        // 9 for 6 and 7.
        using var soil = LumpyBody(w, 2f, 46f, 57f, 10f, rng, 6 + variant / 2);
        Outline(c, soil, outline, 3.5f);
        using (var sf = FillShader(VGrad(8, 58, Hex("#C9864A"), Hex("#A3622F"), Hex("#6E3D1C"))))
            c.DrawPath(soil, sf);

        c.Save();
        c.ClipPath(soil, SKClipOperation.Intersect, true);
        // strata bands
        using (var band = Stroke(Hex("#8A4F26").WithAlpha(0.55f), 3f))
        {
            for (int i = 0; i < 2; i++)
            {
                float y = 30f + i * 11f + rng.Range(-2, 2);
                var pts = new List<SKPoint>();
                // Starts and ends 10 units outside the tile so that the clip, not the line's end,
                // forms the band's edge.
                for (float x = -10; x <= w + 10; x += 30) pts.Add(Pt(x, y + rng.Range(-2.5f, 2.5f)));
                using var sp = SmoothOpen(pts);
                c.DrawPath(sp, band);
            }
        }
        // pebbles
        int pebbles = 5 + variant + rng.Int(0, 4);
        for (int i = 0; i < pebbles; i++)
        {
            float x = rng.Range(12, w - 12), y = rng.Range(24, 50);
            float rx = rng.Range(2.5f, 5.5f), ry = rx * rng.Range(0.6f, 0.85f);
            var col = rng.Chance(0.5f) ? Hex("#E0B07A") : Hex("#7B4724");
            // The darker copy is offset down and to the right, so it shows as a shadow once the
            // pebble is drawn over it.
            using var pd = Fill(Shade(col, -0.25f));
            c.DrawOval(x + 0.8f, y + 1f, rx, ry, pd);
            using var pf = Fill(col);
            c.DrawOval(x, y, rx, ry, pf);
            using var ph = Fill(new SKColor(255, 255, 255, 70));
            c.DrawOval(x - rx * 0.3f, y - ry * 0.35f, rx * 0.4f, ry * 0.3f, ph);
        }
        // a tiny buried bone or root now and then
        if (rng.Chance(0.6f))
        {
            float x = rng.Range(30, w - 30);
            using var root = Stroke(Hex("#5E3418"), 2f);
            using var rp = new SKPath();
            rp.MoveTo(x, 16); rp.CubicTo(x + 4, 24, x - 4, 30, x + 3, 38);
            c.DrawPath(rp, root);
        }
        // Ends the soil clip, since the grass cap has its own shape and outline and must not be
        // cut by the soil's edge.
        c.Restore();

        // grass cap with a dripping lower edge
        var cap = new SKPath();
        cap.MoveTo(1.5f, 12f);
        cap.QuadTo(1.5f, 1.5f, 12f, 1.5f);
        cap.LineTo(w - 12f, 1.5f);
        cap.QuadTo(w - 1.5f, 1.5f, w - 1.5f, 12f);
        float xx = w - 1.5f;
        bool down = true;
        // Walks the lower edge from right to left, alternating long and short drips. Steps are at
        // least 11 until nx is held at 1.5, which ends the loop.
        while (xx > 6f)
        {
            float step = rng.Range(11f, 20f);
            float nx = Math.Max(1.5f, xx - step);
            float depth = down ? rng.Range(16f, 22f) : rng.Range(11f, 14f);
            // The control point lies below the visible drip. Between joints at y = 13, a depth of
            // 22 puts the control at 26 and the lowest point at 19.5; a depth of 11 gives 14.
            cap.QuadTo((xx + nx) * 0.5f, depth + 4f, nx, 13f);
            xx = nx;
            down = !down;
        }
        cap.LineTo(1.5f, 12f);
        cap.Close();
        Outline(c, cap, Hex("#23531A"), 3f);
        using (var gf = FillShader(VGrad(0, 22, Hex("#A6EC63"), Hex("#6CCB3F"), Hex("#3E9A2C"))))
            c.DrawPath(cap, gf);
        c.Save();
        c.ClipPath(cap, SKClipOperation.Intersect, true);
        using (var hl = Stroke(Hex("#DBFF9E"), 2.5f)) c.DrawLine(8, 4.5f, w - 8, 4.5f, hl);
        // blade ticks
        using (var tick = Stroke(Hex("#3E9A2C").WithAlpha(0.8f), 1.6f))
        {
            // The random advance is at least 7, so the loop ends and the ticks are unevenly
            // spaced.
            for (float x = 8; x < w - 6; x += rng.Range(7f, 13f))
            {
                float y = rng.Range(8f, 12f);
                c.DrawLine(x, y, x + 2f, y + 4f, tick);
            }
        }
        c.Restore();
        // flowers and clover sitting on the surface line (kept within the image)
        int flowers = 1 + rng.Int(0, 3);
        for (int i = 0; i < flowers; i++)
        {
            float x = rng.Range(20, w - 20);
            var petal = rng.Chance(0.5f) ? Hex("#FFFFFF") : Hex("#FFD84A");
            using var pf = Fill(petal);
            using var po = Stroke(Hex("#23531A"), 1.2f);
            for (int j = 0; j < 5; j++)
            {
                // Five petals, 72 degrees apart. Their centres are 2.6 from the middle at y = 11,
                // so with outlines they reach up to about y = 5.8.
                var d = Dir(j * 72f);
                c.DrawCircle(x + d.X * 2.6f, 11f + d.Y * 2.6f, 2f, po);
                c.DrawCircle(x + d.X * 2.6f, 11f + d.Y * 2.6f, 2f, pf);
            }
            using var center = Fill(Hex("#FF8A3D"));
            c.DrawCircle(x, 11f, 1.6f, center);
        }
    }

    // ------------------------------------------------------------- stone bricks
    private static void Stone(SKCanvas c, int w, int variant, Rng rng)
    {
        var outline = Hex("#2C3040");
        using var body = RoundRect(1.5f, 1.5f, w - 3f, 55f, 7f);
        Outline(c, body, outline, 3.5f);
        using (var mortar = Fill(Hex("#585E70"))) c.DrawPath(body, mortar);

        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        var baseCol = Hex("#AEB5C4");
        // rows: cap stones, then two courses of offset bricks
        float[] rowTop = { 1.5f, 19.5f, 38f };
        // Each row ends 1.5 above the next one's top: 1.5 + 16.5 = 18, then 19.5. With the 1.2
        // inset of the bricks this leaves 3.9 of mortar showing.
        float[] rowH = { 16.5f, 17f, 18f };
        for (int r = 0; r < 3; r++)
        {
            // The lower rows start at different distances left of the tile, so their vertical
            // joints rarely line up; the clip trims what hangs over.
            float x = r == 1 ? -rng.Range(10f, 25f) : r == 2 ? -rng.Range(30f, 45f) : 1.5f;
            while (x < w)
            {
                float bw = r == 0 ? rng.Range(50f, 70f) : rng.Range(36f, 54f);
                // Stretches or trims the last brick so no sliver under 20 wide is left. With w =
                // 220, x = 150 and bw = 60 only 10 would remain, so bw becomes 74 and x moves to
                // 224, which ends the row.
                if (w - (x + bw) < 20) bw = w - x + 4;
                var col = Shade(baseCol, rng.Range(-0.12f, 0.08f));
                if (r == 0) col = Shade(col, 0.12f);
                var rect = new SKRect(x + 1.5f, rowTop[r] + 1.2f, x + bw - 1.5f, rowTop[r] + rowH[r] - 1.2f);
                using var brick = new SKPath();
                brick.AddRoundRect(new SKRoundRect(rect, 3.5f, 3.5f));
                using (var bf = FillShader(VGrad(rect.Top, rect.Bottom, Shade(col, 0.12f), col, Shade(col, -0.18f)))) c.DrawPath(brick, bf);
                // bevel
                using (var hl = Stroke(new SKColor(255, 255, 255, 120), 1.6f)) c.DrawLine(rect.Left + 3, rect.Top + 1.2f, rect.Right - 3, rect.Top + 1.2f, hl);
                using (var sh = Stroke(new SKColor(30, 34, 50, 80), 1.6f)) c.DrawLine(rect.Left + 3, rect.Bottom - 1f, rect.Right - 3, rect.Bottom - 1f, sh);
                // flecks and the odd crack
                using (var sp = Fill(Shade(col, -0.25f).WithAlpha(0.6f)))
                {
                    // The last brick is at least 24 wide, 21 after its inset, so the margins used
                    // here and for the crack still leave a valid range.
                    for (int i = 0; i < 3; i++)
                        c.DrawCircle(rng.Range(rect.Left + 4, rect.Right - 4), rng.Range(rect.Top + 4, rect.Bottom - 3), rng.Range(0.8f, 1.6f), sp);
                }
                if (rng.Chance(0.18f))
                {
                    using var cr = Stroke(Shade(col, -0.45f), 1.3f);
                    float cx0 = rng.Range(rect.Left + 6, rect.Right - 6);
                    using var cp = new SKPath();
                    cp.MoveTo(cx0, rect.Top + 1);
                    cp.LineTo(cx0 + rng.Range(-4, 4), rect.MidY);
                    cp.LineTo(cx0 + rng.Range(-6, 6), rect.Bottom - 3);
                    c.DrawPath(cp, cr);
                }
                x += bw;
            }
        }
        c.Restore();

        // moss tufts drooping from the cap on some variants
        if (variant % 2 == 1 || rng.Chance(0.3f))
        {
            int n = 1 + rng.Int(0, 3);
            for (int i = 0; i < n; i++)
            {
                // The start stops 40 before the right edge and a tuft is at most 34 wide, so moss
                // ends at least 6 inside the tile.
                float x = rng.Range(20, w - 40), mw = rng.Range(18, 34);
                using var moss = new SKPath();
                moss.MoveTo(x, 2);
                moss.LineTo(x + mw, 2);
                moss.QuadTo(x + mw, 9, x + mw * 0.8f, 10);
                moss.QuadTo(x + mw * 0.65f, 18, x + mw * 0.5f, 12);
                moss.QuadTo(x + mw * 0.35f, 22, x + mw * 0.25f, 11);
                moss.QuadTo(x, 12, x, 2);
                moss.Close();
                using (var mo = Stroke(Hex("#2F5B2A"), 2f)) c.DrawPath(moss, mo);
                using (var mf = FillShader(VGrad(2, 18, Hex("#8FD16A"), Hex("#4E9A3E")))) c.DrawPath(moss, mf);
            }
        }
        // top highlight
        using (var top = Stroke(new SKColor(255, 255, 255, 150), 2f)) c.DrawLine(8, 3.2f, w - 8, 3.2f, top);
    }

    // ------------------------------------------------------------- ice and snow
    private static void Ice(SKCanvas c, int w, int variant, Rng rng)
    {
        var outline = Hex("#2F6E9C");
        // icicles first, so the slab overlaps their roots
        float ix = rng.Range(10, 22);
        // Each pass moves on by the icicle's width plus a gap of 6 to 26, so icicles don't
        // overlap.
        while (ix < w - 14)
        {
            float iw = rng.Range(8f, 15f);
            float len = rng.Range(12f, 24f);
            using var icicle = new SKPath();
            icicle.MoveTo(ix, 30);
            // Roots lie at y = 30, hidden by the slab that reaches 37.5. The tip is at 34 + len,
            // at most 58, which leaves room for the outline within the height of 60.
            icicle.QuadTo(ix + iw * 0.35f, 30 + len * 0.6f, ix + iw * 0.5f, 34 + len);
            icicle.QuadTo(ix + iw * 0.65f, 30 + len * 0.6f, ix + iw, 30);
            icicle.Close();
            Outline(c, icicle, outline, 2.6f);
            using (var f = FillShader(VGrad(30, 34 + len, Hex("#E8F8FF"), Hex("#9BD8F5"), Hex("#6FC0EC")))) c.DrawPath(icicle, f);
            using (var hl = Stroke(new SKColor(255, 255, 255, 200), 1.3f)) c.DrawLine(ix + iw * 0.3f, 36, ix + iw * 0.42f, 32 + len * 0.7f, hl);
            ix += iw + rng.Range(6f, 26f);
        }

        using var slab = RoundRect(1.5f, 1.5f, w - 3f, 36f, 9f);
        Outline(c, slab, outline, 3.5f);
        using (var f = FillShader(VGrad(1, 38, Hex("#D9F4FF"), Hex("#9EDCF7"), Hex("#66B9E6")))) c.DrawPath(slab, f);
        c.Save();
        c.ClipPath(slab, SKClipOperation.Intersect, true);
        // glossy diagonal streaks
        using (var gl = Fill(new SKColor(255, 255, 255, 90)))
        {
            for (float x = rng.Range(10, 40); x < w; x += rng.Range(45, 80))
            {
                float sw = rng.Range(6, 14);
                // A slanted strip that shifts 22 to the right between the bottom and the top; the
                // clip cuts both ends to the slab.
                using var st = Polygon(Pt(x, 40), Pt(x + sw, 40), Pt(x + sw + 22, 0), Pt(x + 22, 0));
                c.DrawPath(st, gl);
            }
        }
        // facet lines
        using (var fl = Stroke(Hex("#4FA3D6").WithAlpha(0.6f), 1.4f))
        {
            // Integer division gives 2 lines for variants 0 to 2, 3 for 3 to 5 and 4 for 6 and 7.
            for (int i = 0; i < 2 + variant / 3; i++)
            {
                float x = rng.Range(20, w - 20);
                using var fp = new SKPath();
                fp.MoveTo(x, 36); fp.LineTo(x + rng.Range(-8, 8), 26); fp.LineTo(x + rng.Range(6, 14), 20);
                c.DrawPath(fp, fl);
            }
        }
        // bottom inner shade
        using (var bs = FillShader(VGrad(28, 38, new SKColor(40, 110, 170, 0), new SKColor(40, 110, 170, 90))))
            c.DrawRect(new SKRect(0, 28, w, 38), bs);
        c.Restore();

        // snow cap
        var snow = new SKPath();
        snow.MoveTo(1.5f, 9f);
        snow.QuadTo(1.5f, 1.5f, 10f, 1.5f);
        snow.LineTo(w - 10f, 1.5f);
        snow.QuadTo(w - 1.5f, 1.5f, w - 1.5f, 9f);
        float sx = w - 1.5f;
        // Scallops run from right to left until nx is held at 1.5 or sx falls to 4 or less; Close
        // then joins any short remainder to the start.
        while (sx > 4f)
        {
            float step = rng.Range(16f, 30f);
            float nx = Math.Max(1.5f, sx - step);
            float depth = rng.Range(12f, 19f);
            // With both control points at the same depth the curve covers three quarters of the
            // way from 9 to it: 19 gives a lowest point of 16.5, and 12 gives 11.25.
            snow.CubicTo(sx, depth, nx, depth, nx, 9f);
            sx = nx;
        }
        snow.Close();
        Outline(c, snow, Hex("#6FA7CC"), 2.6f);
        using (var sf = FillShader(VGrad(0, 18, SKColors.White, Hex("#E4F3FB")))) c.DrawPath(snow, sf);
        using (var sh = Stroke(Hex("#BFE0F2"), 1.6f))
        {
            c.Save(); c.ClipPath(snow, SKClipOperation.Intersect, true);
            c.Translate(0, 2.5f); c.DrawPath(snow, sh);
            c.Restore();
        }
        // sparkles
        for (int i = 0; i < 2 + variant / 3; i++)
            Props.Sparkle(c, rng.Range(15, w - 15), rng.Range(12, 30), rng.Range(2.5f, 4f));
    }

    // ------------------------------------------------------------- bamboo
    private static void Bamboo(SKCanvas c, int w, int variant, Rng rng)
    {
        var outline = Hex("#4A2A0E");
        // a thinner cross pole underneath, inset from the ends
        DrawPole(c, 18f, w - 18f, 40f, 14f, rng, Hex("#B77A2E"), outline);
        // support pegs
        using (var peg = FillShader(VGrad(38, 58, Hex("#8C5A22"), Hex("#5A3510"))))
        {
            // The pegs are 6 wide, so starting at 34 and w - 40 leaves 34 free on both sides. They
            // can share one paint because its gradient only varies with height.
            foreach (float x in new[] { 34f, w - 40f })
            {
                using var pp = RoundRect(x, 36, 6, 20, 3);
                Outline(c, pp, outline, 2.5f);
                c.DrawPath(pp, peg);
            }
        }
        // The upper pole is drawn last because it overlaps this one slightly, from y = 20 to 20.5.
        // Both cover the tops of the pegs.
        DrawPole(c, 1.5f, w - 1.5f, 20f, 19f, rng, Hex("#E0A94A"), outline);
        DrawPole(c, 1.5f, w - 1.5f, 1.5f, 19f, rng, Hex("#EDBB5A"), outline);

        // rope bindings
        int ropes = 2 + (w > 300 ? 1 : 0);
        for (int i = 0; i < ropes; i++)
        {
            // Widths above 300, variants 5 to 7, get a third rope in the middle. Two ropes use the
            // end positions alone, and a small random shift follows.
            float x = ropes == 2 ? (i == 0 ? 30f : w - 38f) : (i == 0 ? 30f : i == 1 ? w * 0.5f - 4f : w - 38f);
            x += rng.Range(-3, 3);
            // Starts above the image so that no rounded top shows, and ends at 43, just past the
            // two main poles and over the edge of the cross pole.
            using var rope = RoundRect(x, -1f, 10f, 44f, 3f);
            Outline(c, rope, outline, 2.5f);
            using (var rf = FillShader(LinGrad(Pt(x, 0), Pt(x + 10, 0), Hex("#F7DFA0"), Hex("#D9B266"), Hex("#B38A45")))) c.DrawPath(rope, rf);
            c.Save();
            c.ClipPath(rope, SKClipOperation.Intersect, true);
            using var strand = Stroke(Hex("#8C6526"), 1.3f);
            // Starts above and ends below the rope, and each line overshoots its sides by 1, so
            // the clip cuts the slanted strands flush.
            for (float y = -4; y < 46; y += 4.2f) c.DrawLine(x - 1, y + 3.5f, x + 11, y, strand);
            c.Restore();
        }
    }

    /// <summary>
    /// Paints a pole from x0 to x1 with its top at y. The corner radius is half of h, which makes
    /// the ends fully round, and the shading and hollow ends scale with h.
    /// </summary>
    private static void DrawPole(SKCanvas c, float x0, float x1, float y, float h, Rng rng, SKColor col, SKColor outline)
    {
        using var pole = RoundRect(x0, y, x1 - x0, h, h * 0.5f);
        Outline(c, pole, outline, 3f);
        using (var f = FillShader(VGrad(y, y + h, Shade(col, 0.35f), col, Shade(col, -0.32f)))) c.DrawPath(pole, f);
        c.Save();
        c.ClipPath(pole, SKClipOperation.Intersect, true);
        using (var hl = Stroke(new SKColor(255, 255, 240, 150), 2.2f)) c.DrawLine(x0 + h * 0.5f, y + h * 0.26f, x1 - h * 0.5f, y + h * 0.26f, hl);
        // nodes
        float x = x0 + rng.Range(26, 48);
        using var node = Stroke(Shade(col, -0.45f), 2f);
        using var nodeHl = Stroke(Shade(col, 0.4f), 1.4f);
        // Stops 20 before the right end so that no joint runs into the cut end.
        while (x < x1 - 20)
        {
            using (var np = new SKPath())
            {
                np.MoveTo(x, y); np.QuadTo(x + 3f, y + h * 0.5f, x, y + h);
                c.DrawPath(np, node);
                // Offset changes the path in place, so the moves add up: +2.6, then -5.4, puts the
                // second highlight at -2.8, on the joint's other side.
                np.Offset(2.6f, 0); c.DrawPath(np, nodeHl);
                np.Offset(-5.4f, 0); c.DrawPath(np, nodeHl);
            }
            // leaf scar
            using (var sc = Fill(Shade(col, -0.3f).WithAlpha(0.6f))) c.DrawOval(x + rng.Range(8, 18), y + h * 0.62f, 2.4f, 1.2f, sc);
            x += rng.Range(40, 64);
        }
        c.Restore();
        // cut ends show the hollow
        using (var endF = Fill(Shade(col, 0.45f)))
        using (var endO = Stroke(outline, 1.8f))
        using (var hollow = Fill(Shade(col, -0.55f)))
        {
            // The ovals are centred 0.32 of h in from each end and are 0.2 of h in radius, so they
            // stay inside the pole's outline.
            foreach (float ex in new[] { x0 + h * 0.32f, x1 - h * 0.32f })
            {
                c.DrawOval(ex, y + h * 0.5f, h * 0.2f, h * 0.38f, endF);
                c.DrawOval(ex, y + h * 0.5f, h * 0.2f, h * 0.38f, endO);
                c.DrawOval(ex, y + h * 0.5f, h * 0.1f, h * 0.22f, hollow);
            }
        }
    }

    // ------------------------------------------------------------- volcanic rock
    private static void Lava(SKCanvas c, int w, int variant, Rng rng)
    {
        var outline = Hex("#1A0A0C");
        // jagged underside
        var pts = new List<SKPoint> { Pt(6, 1.5f), Pt(w - 6, 1.5f), Pt(w - 1.5f, 8) };
        float x = w - 3f;
        pts.Add(Pt(w - 4, 30));
        // Adds a low point between 46 and 58.5 and then a notch between 34 and 42 per step, from
        // right to left. Holding nx at 8 ends the loop.
        while (x > 12)
        {
            float step = rng.Range(14f, 28f);
            float nx = Math.Max(8f, x - step);
            pts.Add(Pt((x + nx) * 0.5f, rng.Range(46f, 58.5f)));
            pts.Add(Pt(nx, rng.Range(34f, 42f)));
            x = nx;
        }
        pts.Add(Pt(3, 30));
        pts.Add(Pt(1.5f, 8));
        // The corner effect is applied through GetFillPath, which writes a rounded path instead of
        // drawing. Stroke, fill and clip can then use the same rounded shape.
        using var rock = Polygon(pts.ToArray());
        using var rockRound = new SKPath();
        using (var pe = new SKPaint { PathEffect = SKPathEffect.CreateCorner(4f) })
            pe.GetFillPath(rock, rockRound);
        Outline(c, rockRound, outline, 3.5f);
        using (var f = FillShader(VGrad(0, 58, Hex("#6B3A36"), Hex("#45232A"), Hex("#2A141B")))) c.DrawPath(rockRound, f);

        c.Save();
        c.ClipPath(rockRound, SKClipOperation.Intersect, true);
        // lighter strata and little gas pockets in the basalt
        using (var strata = Stroke(new SKColor(255, 170, 150, 28), 5f))
        {
            float sy = rng.Range(16, 22);
            var sp = new List<SKPoint>();
            for (float sx = -10; sx <= w + 10; sx += 26) sp.Add(Pt(sx, sy + rng.Range(-3f, 3f)));
            using var spath = SmoothOpen(sp);
            c.DrawPath(spath, strata);
        }
        for (int i = 0; i < 8 + variant * 2; i++)
        {
            float fx = rng.Range(6, w - 6), fy = rng.Range(12, 44), fr = rng.Range(1.2f, 3f);
            using var pit = Fill(new SKColor(15, 5, 8, 150));
            c.DrawOval(fx, fy, fr, fr * 0.75f, pit);
            using var rim = Stroke(new SKColor(255, 160, 130, 60), 1f);
            using var arc = new SKPath();
            // From 20 degrees clockwise through 140, the arc follows the lower edge of the pit, so
            // the light rim makes it look sunken.
            arc.AddArc(new SKRect(fx - fr, fy - fr * 0.75f, fx + fr, fy + fr * 0.75f), 20, 140);
            c.DrawPath(arc, rim);
        }
        // heat glow from below
        using (var heat = FillShader(VGrad(24, 60, new SKColor(255, 80, 0, 0), new SKColor(255, 90, 20, 150))))
            c.DrawRect(new SKRect(0, 30, w, 60), heat);
        // glowing cracks: random branching walks
        var cracks = new SKPath();
        // Gives 3 to 6 cracks, spread evenly over the width with a shift of up to 15 either way.
        // They share one path so the three strokes below line up.
        int n = 3 + variant / 2;
        for (int i = 0; i < n; i++)
        {
            float cx = (i + 0.5f) * w / n + rng.Range(-15, 15);
            float cy = rng.Range(6, 14);
            cracks.MoveTo(cx, cy);
            float ang = rng.Range(-30, 30);
            for (int s = 0; s < 6; s++)
            {
                ang += rng.Range(-40, 40);
                // Keeping the heading within 70 degrees of straight down means each step descends,
                // by 2.2 to 6.5. Six steps from a start at 14 reach y = 53 at most.
                ang = Math.Clamp(ang, -70, 70);
                cx += MathF.Sin(Rad(ang)) * 7f;
                cy += MathF.Cos(Rad(ang)) * 6.5f;
                cracks.LineTo(cx, cy);
                if (rng.Chance(0.3f))
                {
                    float bx = cx + rng.Range(-10, 10), by = cy + rng.Range(3, 8);
                    // The last MoveTo goes back to the main crack; without it the next segment
                    // would start from the branch's tip.
                    cracks.MoveTo(cx, cy); cracks.LineTo(bx, by); cracks.MoveTo(cx, cy);
                }
            }
        }
        using (var glow = Stroke(new SKColor(255, 90, 0, 170), 7f))
        {
            // Blurs the widest stroke only, so it spreads as a halo under the sharp orange and
            // pale lines drawn over it.
            glow.ImageFilter = SKImageFilter.CreateBlur(3f, 3f);
            c.DrawPath(cracks, glow);
        }
        using (var mid = Stroke(Hex("#FF7A1A"), 3.2f)) c.DrawPath(cracks, mid);
        using (var core = Stroke(Hex("#FFE07A"), 1.3f)) c.DrawPath(cracks, core);
        cracks.Dispose();
        c.Restore();

        // warm crust along the walkable top
        using var crust = RoundRect(4f, 1.5f, w - 8f, 7f, 3.5f);
        using (var cf = FillShader(VGrad(1, 9, Hex("#9A5046"), Hex("#5C2C2C")))) c.DrawPath(crust, cf);
        using (var hl = Stroke(Hex("#FF9A5A").WithAlpha(0.75f), 1.6f)) c.DrawLine(9, 3f, w - 9, 3f, hl);
        // embers
        for (int i = 0; i < 3 + variant / 2; i++)
        {
            // Embers are drawn after the clip ends, so their blur is not cut at the rock's edge;
            // the margin of 10 keeps them off the tile's sides.
            float ex = rng.Range(10, w - 10), ey = rng.Range(14, 40);
            using var eg = Fill(new SKColor(255, 150, 30, 140));
            eg.ImageFilter = SKImageFilter.CreateBlur(1.5f, 1.5f);
            c.DrawCircle(ex, ey, 2.5f, eg);
            using var ec = Fill(Hex("#FFF2B0"));
            c.DrawCircle(ex, ey, 1f, ec);
        }
    }
}
