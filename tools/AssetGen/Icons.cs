/*
 * Draws the interface glyphs as vector paths in a 96-unit square and writes each to its own PNG.
 * All pairs a file name with a builder; Render calls back, the builder makes its path, and
 * DrawGlyph paints shadow and fill. Builders combine simple shapes through Union, Minus and
 * Rounded, which dispose the paths they are given, so a path must not be used again after being
 * passed in. StrokeToFill leaves its source alone, which is why the arcs are held in using
 * declarations. The help glyph comes from the shared typeface, so Gfx.LoadFont must run before
 * All.
 */
using SkiaSharp;
using static Hollerun.AssetGen.Gfx;

namespace Hollerun.AssetGen;

/// <summary>White 96×96 glyphs with a soft shadow, tinted or placed on buttons by the game.</summary>
public static class Icons
{
    public static void All(string dir)
    {
        // The table holds builders rather than finished paths, so each path is created inside its
        // own render and disposed right after it.
        var glyphs = new (string name, Func<SKPath> build)[]
        {
            ("icon_pause", Pause), ("icon_play", Play), ("icon_home", Home), ("icon_retry", Retry),
            ("icon_sound_on", () => Sound(true)), ("icon_sound_off", () => Sound(false)),
            ("icon_music_on", () => Music(true)), ("icon_music_off", () => Music(false)),
            ("icon_leaderboard", Trophy), ("icon_help", Help), ("icon_share", Share), ("icon_close", Close),
            ("icon_exit", Exit), ("icon_mic", MicPath),
        };
        foreach (var (name, build) in glyphs)
        {
            Render(Path.Combine(dir, name + ".png"), 96, 96, c =>
            {
                using var path = build();
                DrawGlyph(c, path, SKColors.White);
            });
        }
    }

    public static void DrawGlyph(SKCanvas c, SKPath path, SKColor color)
    {
        // The shadow goes down first, 3 units lower, and the glyph covers its middle. The path
        // remains the caller's to dispose.
        using var sh = Fill(new SKColor(20, 10, 40, 95));
        sh.ImageFilter = SKImageFilter.CreateBlur(2.2f, 2.2f);
        c.Save(); c.Translate(0, 3f); c.DrawPath(path, sh); c.Restore();
        using var f = Fill(color);
        c.DrawPath(path, f);
    }

    /// <summary>Microphone glyph drawn straight onto a canvas in 96-unit space.</summary>
    public static void Mic(SKCanvas c, SKColor color)
    {
        // No shadow is added and no size is set here, so the caller positions and scales the
        // canvas beforehand.
        using var p = MicPath();
        using var f = Fill(color);
        c.DrawPath(p, f);
    }

    private static SKPath Union(params SKPath[] paths)
    {
        var acc = new SKPath();
        foreach (var p in paths)
        {
            // Op returns null when it cannot combine the outlines; the shape so far is then kept
            // and p is left out. Otherwise the old accumulator is disposed, because Op has made a
            // new path.
            var next = acc.Op(p, SKPathOp.Union) ?? acc;
            if (!ReferenceEquals(next, acc)) acc.Dispose();
            acc = next;
            p.Dispose();
        }
        return acc;
    }

    private static SKPath Minus(SKPath a, SKPath b)
    {
        // If the operation fails the result is an empty path, and both inputs are disposed in
        // either case.
        var r = a.Op(b, SKPathOp.Difference) ?? new SKPath();
        a.Dispose(); b.Dispose();
        return r;
    }

    private static SKPath Line(float x0, float y0, float x1, float y1, float w)
    {
        using var l = new SKPath();
        l.MoveTo(x0, y0); l.LineTo(x1, y1);
        return StrokeToFill(l, w);
    }

    private static SKPath Rounded(SKPath src, float r)
    {
        // The paint keeps its default fill style, so only the corner effect is applied and the
        // outline is not widened.
        using var pe = new SKPaint { PathEffect = SKPathEffect.CreateCorner(r) };
        var dst = new SKPath();
        pe.GetFillPath(src, dst);
        src.Dispose();
        return dst;
    }

    private static SKPath Pause() => Union(RoundRect(26, 20, 16, 56, 6), RoundRect(54, 20, 16, 56, 6));

    private static SKPath Play() => Rounded(Polygon(Pt(30, 18), Pt(30, 78), Pt(78, 48)), 8);

    private static SKPath Home()
    {
        var roof = Rounded(Polygon(Pt(48, 12), Pt(88, 46), Pt(76, 46), Pt(76, 80), Pt(20, 80), Pt(20, 46), Pt(8, 46)), 4);
        // The door runs from y = 56 to 86 while the wall ends at 80, so its lower rounded corners
        // fall outside and the cut leaves an opening with straight sides at the bottom.
        var door = RoundRect(40, 56, 16, 30, 4);
        var chimney = RoundRect(64, 18, 10, 20, 2);
        return Minus(Union(roof, chimney), door);
    }

    private static SKPath Retry()
    {
        const float cx = 48, cy = 50, r = 25;
        // Angles grow clockwise from the right. Sweeping -272 from -62 ends at -334, the same as
        // 26 degrees, which leaves an 88 degree gap on the right for the arrow head.
        const float start = -62f;
        using var arc = new SKPath();
        arc.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), start, -272f);
        var ring = StrokeToFill(arc, 12f);
        // arrow head at the upper-right end, pointing clockwise
        float a = Rad(start + 6f);
        var p = Pt(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        var radial = Pt(MathF.Cos(a), MathF.Sin(a));
        var tangent = Pt(-MathF.Sin(a), MathF.Cos(a));
        var tip = Add(p, tangent, 16f);
        // The base spans 14 units to each side of the ring's centre line, 8 more than the 12-wide
        // stroke covers, and sits 3 units back so that it overlaps the ring. The tip lies 16 units
        // ahead along the clockwise tangent.
        var head = Rounded(Polygon(Add(Add(p, radial, 14f), tangent, -3f), tip, Add(Add(p, radial, -14f), tangent, -3f)), 2.5f);
        return Union(ring, head);
    }

    private static SKPath Speaker()
    {
        return Rounded(Polygon(Pt(12, 36), Pt(28, 36), Pt(48, 18), Pt(48, 78), Pt(28, 60), Pt(12, 60)), 4);
    }

    private static SKPath Sound(bool on)
    {
        var spk = Speaker();
        if (on)
        {
            // Both waves are centred on y = 48 and sweep equally above and below it, so they face
            // right, level with the speaker.
            using var a1 = new SKPath(); a1.AddArc(new SKRect(40, 32, 72, 64), -50, 100);
            using var a2 = new SKPath(); a2.AddArc(new SKRect(36, 18, 88, 78), -52, 104);
            return Union(spk, StrokeToFill(a1, 8.5f), StrokeToFill(a2, 8.5f));
        }
        return Union(spk, Line(58, 36, 82, 60, 9f), Line(82, 36, 58, 60, 9f));
    }

    private static SKPath Notes()
    {
        var head1 = Oval(30, 70, 11, 8.5f);
        // Each head turns about its own centre, so it tilts up to the right without moving away
        // from its stem.
        head1.Transform(SKMatrix.CreateRotationDegrees(-22, 30, 70));
        var head2 = Oval(68, 62, 11, 8.5f);
        head2.Transform(SKMatrix.CreateRotationDegrees(-22, 68, 62));
        var stem1 = RoundRect(36.5f, 24, 7, 46, 2);
        var stem2 = RoundRect(74.5f, 16, 7, 46, 2);
        // The beam runs from 36.5, the left edge of the first stem, to 81.5, the right edge of the
        // second (74.5 + 7).
        var beam = Polygon(Pt(36.5f, 22), Pt(81.5f, 13), Pt(81.5f, 26), Pt(36.5f, 35));
        return Union(head1, head2, stem1, stem2, beam);
    }

    private static SKPath Music(bool on)
    {
        var notes = Notes();
        if (on) return notes;
        // The 18-wide band is erased before the 8.5-wide slash is added, leaving 4.75 units clear
        // on each side. Cutting afterwards would remove the slash too.
        var gap = Line(14, 14, 84, 84, 18f);
        var cut = Minus(notes, gap);
        return Union(cut, Line(16, 16, 82, 82, 8.5f));
    }

    private static SKPath Trophy()
    {
        var cup = new SKPath();
        cup.MoveTo(26, 14);
        cup.LineTo(70, 14);
        cup.LineTo(70, 34);
        cup.CubicTo(70, 50, 60, 58, 48, 58);
        cup.CubicTo(36, 58, 26, 50, 26, 34);
        cup.Close();
        // The handle ends at x = 23, and its 7-wide stroke has a round cap reaching 26.5, just
        // enough to overlap the cup's side at 26. The right handle mirrors this.
        using var lh = new SKPath(); lh.AddArc(new SKRect(12, 20, 34, 44), 90, 180);
        using var rh = new SKPath(); rh.AddArc(new SKRect(62, 20, 84, 44), -90, 180);
        var stem = RoundRect(43, 54, 10, 14, 2);
        var plinth = RoundRect(30, 66, 36, 8, 3);
        var foot = RoundRect(24, 74, 48, 10, 4);
        var star = Star(48, 33, 9, 4.2f);
        return Minus(Union(cup, StrokeToFill(lh, 7), StrokeToFill(rh, 7), stem, plinth, foot), star);
    }

    public static SKPath Star(float cx, float cy, float r, float ir)
    {
        var pts = new SKPoint[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36 degrees apart, starting at the top; even ones use the outer radius
            // and odd ones the inner, which gives five points.
            float a = Rad(-90 + i * 36);
            float rr = i % 2 == 0 ? r : ir;
            pts[i] = Pt(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }
        return Polygon(pts);
    }

    private static SKPath Help()
    {
        using var font = MakeFont(92);
        var p = font.GetTextPath("?", Pt(0, 0));
        // Tight bounds follow the ink rather than the advance width, so the offset puts the
        // visible mark exactly at (48, 48).
        var b = p.TightBounds;
        p.Offset(48 - b.MidX, 48 - b.MidY);
        return p;
    }

    private static SKPath Share()
    {
        return Union(Line(64, 24, 30, 48, 7), Line(30, 48, 64, 72, 7),
            Circle(66, 22, 12), Circle(28, 48, 12), Circle(66, 74, 12));
    }

    private static SKPath Close() => Union(Line(24, 24, 72, 72, 15), Line(72, 24, 24, 72, 15));

    private static SKPath Exit()
    {
        // door frame open on the right, with an arrow stepping out
        using var frame = new SKPath();
        frame.MoveTo(54, 22); frame.LineTo(54, 16); frame.LineTo(18, 16); frame.LineTo(18, 80); frame.LineTo(54, 80); frame.LineTo(54, 74);
        var fr = StrokeToFill(frame, 9);
        var door = Polygon(Pt(18, 16), Pt(42, 24), Pt(42, 86), Pt(18, 80));
        var knob = Circle(35, 52, 3.2f);
        // The knob hole ends at x = 38.2 and the shaft's round cap starts at 43, so the later
        // union does not fill the hole again.
        var doorCut = Minus(door, knob);
        var shaft = Line(48, 48, 76, 48, 10);
        var head = Rounded(Polygon(Pt(70, 32), Pt(90, 48), Pt(70, 64)), 3);
        return Union(fr, doorCut, shaft, head);
    }

    private static SKPath MicPath()
    {
        var body = RoundRect(34, 10, 28, 48, 14);
        // Sweeping 180 degrees from the right passes through the bottom, giving a cradle. Its
        // lowest edge, 70 plus half of the 7-wide stroke, overlaps the stand that starts at y =
        // 68.
        using var holder = new SKPath(); holder.AddArc(new SKRect(24, 26, 72, 70), 0, 180);
        var stand = RoundRect(44, 68, 8, 12, 1);
        var foot = RoundRect(30, 78, 36, 8, 4);
        var grill = Union(Line(40, 24, 56, 24, 3), Line(40, 32, 56, 32, 3), Line(40, 40, 56, 40, 3));
        return Union(Minus(body, grill), StrokeToFill(holder, 7), stand, foot);
    }
}
