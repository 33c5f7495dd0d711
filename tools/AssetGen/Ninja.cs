/*
 * Draws a small ninja from vector paths in the posture held by a NinjaPose. Stand, Run, Jump and
 * Idle return fresh poses; Draw hands one to Build, which turns its angles into a list of Parts in
 * a space with the hip at the origin, x forward and y down. Draw then measures the shoes, places
 * the figure on the canvas, paints one merged outline and paints the parts in list order, running
 * their Decorate callbacks. List order is the depth order, and Build also relies on the front hand
 * being the last entry.
 */
using SkiaSharp;
using static Hollerun.AssetGen.Gfx;

namespace Hollerun.AssetGen;

/// <summary>Two-segment limb: first angle from straight down (positive swings forward), second relative bend.</summary>
public record struct Limb(float Upper, float Bend);

/// <summary>
/// Angles are in degrees. Lengths are figure units that Scale multiplies, while CenterX and GroundY
/// are canvas positions that it leaves alone. Limbs default to hanging straight, so a pose sets
/// just what differs.
/// </summary>
public sealed class NinjaPose
{
    public float Lean;            // upper body lean in degrees, positive = forward
    /// <summary>
    /// Moves torso, head and arms but not the legs, whose hips Build passes on untransformed;
    /// negative values lift the body.
    /// </summary>
    public float BodyDy;          // extra vertical offset of the upper body (breathing / bob)
    public float HeadTilt;        // degrees
    public Limb BackLeg;
    public Limb FrontLeg;
    public Limb BackArm;
    public Limb FrontArm;
    /// <summary>
    /// Degrees added to 0.55 of the shin angle in AddLeg; a positive value raises the toe.
    /// </summary>
    public float BackFoot;        // extra foot rotation
    public float FrontFoot;
    /// <summary>
    /// The two ribbons sit 6 degrees above and 12 below this angle, so they fan out by 18 degrees.
    /// </summary>
    public float TailAngle;       // 0 = streaming straight back, positive droops down
    public float TailPhase;
    /// <summary>
    /// The first ribbon gets this length and the second 0.8 of it, so 30 gives 30 and 24; the
    /// notched points add 4 more.
    /// </summary>
    public float TailLength = 30f;
    public float TailWave = 3.5f;
    public bool GroundFit = true; // move the figure so the lowest foot rests on GroundY
    public float GroundY = 121f; // bottom of the shoe fill; the outline ends near y = 124
    /// <summary>
    /// Applied before the scale, so the hip lands at FixedHipY times Scale on the canvas: 86 at 1.1
    /// gives 94.6.
    /// </summary>
    public float FixedHipY = 86f; // hip height when GroundFit is off
    public bool HappyEyes;
    public bool WaveLines;
    /// <summary>
    /// Moves the front shoulder forward by this amount and down by 0.3 of it: 5 turns (2, -22) into
    /// (7, -20.5) before the lean.
    /// </summary>
    public float FrontShoulderDx;
    public float CenterX = 64f;
    public float Scale = 1.1f;
}

/// <summary>The player character: a chubby little ninja drawn from vector parts.</summary>
public static class Ninja
{
    // palette
    public static readonly SKColor Outline = Hex("#141A36");
    public static readonly SKColor Suit = Hex("#2F3F7A");
    public static readonly SKColor SuitLight = Hex("#4C63AE");
    public static readonly SKColor SuitDark = Hex("#1E2853");
    public static readonly SKColor SuitBack = Hex("#222C5C");
    public static readonly SKColor SuitBackDark = Hex("#161D40");
    public static readonly SKColor Red = Hex("#EF3B41");
    public static readonly SKColor RedLight = Hex("#FF7A66");
    public static readonly SKColor RedDark = Hex("#B0202E");
    public static readonly SKColor Skin = Hex("#FFD9B5");
    public static readonly SKColor SkinDark = Hex("#F2B48E");
    public static readonly SKColor Shoe = Hex("#1A1F3D");
    public static readonly SKColor Steel = Hex("#D9E2EE");

    /// <summary>
    /// One shape, already posed in figure space. Light and Dark are the ends of its gradient, and
    /// Draw also uses Light to recognise the shoes.
    /// </summary>
    private sealed class Part
    {
        public required SKPath Path;
        public SKColor Light;
        public SKColor Dark;
        public bool InnerLine = true;
        /// <summary>
        /// Runs after the fill and before the inner line. The canvas then carries the figure's
        /// placement but no lean or head rotation, so a callback has to apply those itself.
        /// </summary>
        public Action<SKCanvas, Part>? Decorate;
    }

    /// <summary>
    /// A straight leg reaches 13 + 12.5 to the ankle and the level shoe adds 5.5, so the sole lies
    /// 31 units below its hip before scaling.
    /// </summary>
    private const float ThighLen = 13f, ShinLen = 12.5f, LegWidth = 12.5f;
    private const float UpperArmLen = 11.5f, ForeArmLen = 10f, ArmWidth = 9f, HandR = 5.8f;
    private const float HeadRx = 27f, HeadRy = 24.5f;
    private const float OutlineW = 3f;

    public static void Draw(SKCanvas c, NinjaPose pose)
    {
        var parts = Build(pose, out var headCenter, out var headMatrix);

        // place the figure: centre horizontally, stand on the ground line
        float maxY = float.MinValue;
        // Shoes are found by their Light colour, so that colour must stay unique to them and
        // unchanged in AddLeg; with no match maxY would keep float.MinValue and push the figure
        // off the canvas. TightBounds follows the curve itself, where Bounds would also count
        // control points.
        foreach (var pt in parts.Where(p => p.Light == Shoe))
            maxY = Math.Max(maxY, pt.Path.TightBounds.Bottom);
        float dy = pose.GroundFit ? pose.GroundY - maxY : pose.FixedHipY;
        if (!pose.GroundFit) dy = pose.FixedHipY;

        // With GroundFit on, a point y ends at GroundY + Scale * (y - maxY), so the lowest sole
        // stays on GroundY at any scale. With it off, the result is Scale * (y + FixedHipY).
        c.Save();
        c.Translate(pose.CenterX, pose.GroundFit ? pose.GroundY : 0);
        c.Scale(pose.Scale);
        c.Translate(0, pose.GroundFit ? dy - pose.GroundY : dy);

        // 1) merged silhouette outline
        using (var o = Stroke(Outline, OutlineW * 2f))
        using (var of = Fill(Outline))
        {
            // The whole silhouette goes down before any coloured part, so thick lines never cut
            // across parts that lie further back. The stroke is 6 wide and centred on the path,
            // which leaves 3 units outside, or 3.3 at the default scale.
            foreach (var pt in parts)
            {
                c.DrawPath(pt.Path, o);
                c.DrawPath(pt.Path, of);
            }
        }

        // 2) parts, back to front
        foreach (var pt in parts)
        {
            // The gradient runs corner to corner over the posed bounds, so the light stays at the
            // top left however the part is turned.
            var b = pt.Path.TightBounds;
            using (var f = FillShader(LinGrad(new SKPoint(b.Left, b.Top), new SKPoint(b.Right, b.Bottom), pt.Light, pt.Dark)))
                c.DrawPath(pt.Path, f);
            pt.Decorate?.Invoke(c, pt);
            // A thin line marks where parts of similar colour overlap, which the merged silhouette
            // cannot show. It comes after Decorate so that it also covers the clipped edges of the
            // decoration.
            if (pt.InnerLine)
            {
                using var il = Stroke(Outline.WithAlpha(0.85f), 1.6f);
                c.DrawPath(pt.Path, il);
            }
        }

        c.Restore();
    }

    /// <summary>
    /// Adds parts from the farthest to the nearest: tails, back arm, back leg, torso, front leg,
    /// head, front arm. Moving a block changes what covers what.
    /// </summary>
    private static List<Part> Build(NinjaPose p, out SKPoint headCenter, out SKMatrix headM)
    {
        var parts = new List<Part>();

        // upper-body frame: lean around the hip, then breathing offset
        var upper = SKMatrix.CreateRotationDegrees(p.Lean, 0, 0).PostConcat(SKMatrix.CreateTranslation(0, p.BodyDy));
        SKPoint U(float x, float y) => upper.MapPoint(x, y);

        var neck = U(1, -25);
        var hc = U(3.5f, -46f);
        // The head centre already has the full lean from U; this turns it further around the neck
        // by the tilt plus 0.4 of the lean. A lean of 10 with no tilt gives 4 degrees.
        headM = SKMatrix.CreateRotationDegrees(p.HeadTilt + p.Lean * 0.4f, neck.X, neck.Y);
        headCenter = headM.MapPoint(hc);
        // A lambda cannot capture an out parameter, so the head's Decorate callback needs this
        // local copy.
        var hcc = headCenter;
        float headRot = p.HeadTilt + p.Lean * 0.4f;

        // ---- headband tails (behind everything)
        var knot = RotateAround(new SKPoint(hcc.X - HeadRx + 4f, hcc.Y - 11f), hcc, headRot);
        parts.Add(new Part { Path = Ribbon(knot, p.TailAngle - 6f, p.TailLength, p.TailPhase, p.TailWave, 8f), Light = RedLight, Dark = RedDark });
        // The phase offset of 1.7 keeps the two ribbons from rippling in step.
        parts.Add(new Part { Path = Ribbon(knot, p.TailAngle + 12f, p.TailLength * 0.8f, p.TailPhase + 1.7f, p.TailWave, 7f), Light = Red, Dark = RedDark });

        // ---- back arm
        var bShoulder = U(-3f, -22f);
        AddArm(parts, bShoulder, p.BackArm, p.Lean, SuitBack, SuitBackDark, SkinDark);

        // ---- back leg
        AddLeg(parts, new SKPoint(-3f, -2f), p.BackLeg, p.BackFoot, SuitBack, SuitBackDark);

        // ---- torso
        var torso = RoundRect(-15.5f, -31f, 31f, 34f, 13.5f);
        // The lean is baked into the path, so the clip and the bounds match details mapped through
        // U. The lower edge lies at y = 3, below the hips, and still overlaps the legs when BodyDy
        // lifts the body by 2.
        torso.Transform(upper);
        parts.Add(new Part
        {
            Path = torso,
            Light = SuitLight,
            Dark = SuitDark,
            Decorate = (c, part) =>
            {
                c.Save();
                c.ClipPath(part.Path, SKClipOperation.Intersect, true);
                // belt
                using var belt = new SKPath();
                // Wider than the torso, which spans 15.5 to either side, so the clip trims the
                // belt exactly to the body's edge.
                belt.AddRect(new SKRect(-20, -9.5f, 20, -3.5f));
                belt.Transform(upper);
                using (var bp = Fill(Red)) c.DrawPath(belt, bp);
                using (var bl = Stroke(RedLight, 1.5f))
                {
                    var a = U(-20, -8.5f); var b2 = U(20, -8.5f);
                    c.DrawLine(a, b2, bl);
                }
                // chest wrap (the gi's crossing lapel)
                using (var lap = Stroke(SuitLight.WithAlpha(0.9f), 2.2f))
                {
                    using var lp = new SKPath();
                    lp.MoveTo(U(-5, -30)); lp.QuadTo(U(3, -19), U(12, -11));
                    c.DrawPath(lp, lap);
                }
                // soft rim light on the back
                using (var rim = Stroke(new SKColor(255, 255, 255, 60), 3f))
                {
                    using var rp = new SKPath();
                    rp.MoveTo(U(-12.5f, -22)); rp.QuadTo(U(-13.5f, -14), U(-12, -5));
                    c.DrawPath(rp, rim);
                }
                c.Restore();
                // belt knot at the back with little tails
                var k = U(-13.5f, -6.5f);
                // Drawn after the clip is lifted, because the knot reaches x = -16.7, past the
                // torso's back edge at -15.5.
                using var kp = Circle(k.X, k.Y, 3.2f);
                using (var kf = Fill(RedDark)) c.DrawPath(kp, kf);
            },
        });

        // ---- front leg
        AddLeg(parts, new SKPoint(3f, 0f), p.FrontLeg, p.FrontFoot, Suit, SuitDark);

        // ---- head
        var head = Oval(hcc.X, hcc.Y, HeadRx, HeadRy);
        // The centre has already been moved, so the oval turns only around itself here.
        head.Transform(SKMatrix.CreateRotationDegrees(headRot, hcc.X, hcc.Y));
        parts.Add(new Part
        {
            Path = head,
            Light = SuitLight,
            Dark = SuitDark,
            Decorate = (c, part) => DecorateHead(c, part.Path, hcc, headRot, p.HappyEyes),
        });

        // ---- front arm
        var fShoulder = U(2f + p.FrontShoulderDx, -22f + p.FrontShoulderDx * 0.3f);
        AddArm(parts, fShoulder, p.FrontArm, p.Lean, Suit, SuitDark, Skin);
        // AddArm appends the sleeve and then the hand, so the last part is the front hand and its
        // bounds give the centre of the marks.
        if (p.WaveLines) parts[^1].Decorate = (c, part) => WaveMarks(c, part.Path.Bounds);

        return parts;
    }

    private static SKPoint RotateAround(SKPoint pt, SKPoint center, float deg) =>
        SKMatrix.CreateRotationDegrees(deg, center.X, center.Y).MapPoint(pt);

    /// <summary>
    /// Chains hip, knee and ankle, with the bend added to the thigh angle, then appends the leg and
    /// its shoe. The lean is not an input, so the legs keep their angles when the body tips.
    /// </summary>
    private static void AddLeg(List<Part> parts, SKPoint hip, Limb leg, float footRot, SKColor light, SKColor dark)
    {
        var knee = Add(hip, Dir(leg.Upper), ThighLen);
        float shinAngle = leg.Upper + leg.Bend;
        var ankle = Add(knee, Dir(shinAngle), ShinLen);
        using var line = new SKPath();
        line.MoveTo(hip); line.LineTo(knee); line.LineTo(ankle);
        parts.Add(new Part { Path = StrokeToFill(line, LegWidth), Light = light, Dark = dark });

        // split-toe shoe, pointing forward, tilting with the shin
        float fa = shinAngle * 0.55f + footRot;
        // The shoe follows about half of the shin's swing. A shin at -94 with footRot 25 gives fa
        // = -26.7, which turns the toe down by 24 degrees.
        var m = SKMatrix.CreateRotationDegrees(-fa * 0.9f, 0, 0).PostConcat(SKMatrix.CreateTranslation(ankle.X, ankle.Y));
        var shoe = new SKPath();
        shoe.MoveTo(-6.5f, -2f);
        shoe.CubicTo(-6.5f, -6.5f, 1f, -6.5f, 3.5f, -4.5f);
        shoe.CubicTo(7f, -3.5f, 10.5f, -2f, 10.5f, 1.5f);
        shoe.CubicTo(10.5f, 5f, 7f, 5.5f, 1f, 5.5f);
        shoe.LineTo(-4f, 5.5f);
        shoe.CubicTo(-7f, 5.5f, -6.5f, 2f, -6.5f, -2f);
        shoe.Close();
        shoe.Transform(m);
        var shoeCol = Shoe;
        parts.Add(new Part
        {
            Path = shoe,
            Light = shoeCol,
            Dark = Shade(shoeCol, -0.4f),
            Decorate = (c, part) =>
            {
                // ankle wrap
                using var wrap = Stroke(light == Suit ? SuitLight : Suit, 2.2f);
                // Mapped through the shoe's own matrix so the wrap tilts with the foot.
                var a = m.MapPoint(-5.5f, -3.5f); var b = m.MapPoint(2.5f, -5f);
                c.DrawLine(a, b, wrap);
            },
        });
    }

    /// <summary>
    /// The lean is added to both segments, so the same limb values swing further forward as the
    /// body tips: -55 at a lean of 10 becomes -45.
    /// </summary>
    private static void AddArm(List<Part> parts, SKPoint shoulder, Limb arm, float lean, SKColor light, SKColor dark, SKColor hand)
    {
        var elbow = Add(shoulder, Dir(arm.Upper + lean), UpperArmLen);
        var wrist = Add(elbow, Dir(arm.Upper + arm.Bend + lean), ForeArmLen);
        using var line = new SKPath();
        line.MoveTo(shoulder); line.LineTo(elbow); line.LineTo(wrist);
        parts.Add(new Part { Path = StrokeToFill(line, ArmWidth), Light = light, Dark = dark });
        // Pushes the hand 2 units past the wrist along the forearm, so it covers the sleeve's end.
        var handPos = Add(wrist, Dir(arm.Upper + arm.Bend + lean), 2f);
        parts.Add(new Part { Path = Circle(handPos.X, handPos.Y, HandR), Light = Shade(hand, 0.2f), Dark = Shade(hand, -0.12f) });
    }

    /// <summary>
    /// Samples a wavy centre line at 23 points, offsets each one to both sides and joins the two
    /// edges into a closed outline with a notched end.
    /// </summary>
    private static SKPath Ribbon(SKPoint start, float angleDeg, float length, float phase, float wave, float width)
    {
        // direction pointing back (left), rotated down by angleDeg
        float a = Rad(180f - angleDeg);
        var d = new SKPoint(MathF.Cos(a), -MathF.Sin(a));
        // An angle of 0 gives (-1, 0), straight back, and 90 gives (0, 1), straight down.
        d = new SKPoint(-MathF.Cos(Rad(angleDeg)), MathF.Sin(Rad(angleDeg)));
        var n = new SKPoint(-d.Y, d.X);
        const int steps = 22;
        var left = new List<SKPoint>();
        var right = new List<SKPoint>();
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            // The wave grows from zero at the knot to full strength at t = 0.625, which keeps the
            // root fixed. At t = 1 the factor is 1, so the tip below can use the formula without
            // it.
            float off = MathF.Sin(t * MathF.PI * 2.1f + phase) * wave * MathF.Min(1f, t * 1.6f);
            var c = Add(Add(start, d, length * t), n, off);
            // Half the width at this point: a ribbon of 8 narrows from 4 at the knot to 2.2 at the
            // end.
            float w = width * (1f - 0.45f * t) * 0.5f;
            left.Add(Add(c, n, w));
            right.Add(Add(c, n, -w));
        }
        var path = new SKPath();
        path.MoveTo(left[0]);
        for (int i = 1; i < left.Count; i++) path.LineTo(left[i]);
        // notched tip
        var end = Add(Add(start, d, length), n, MathF.Sin(MathF.PI * 2.1f + phase) * wave);
        var tip = Add(end, d, 4f);
        path.LineTo(Add(tip, n, width * 0.35f));
        path.LineTo(Add(end, d, 1f));
        path.LineTo(Add(tip, n, -width * 0.35f));
        // The second edge is walked backwards so the outline closes at the knot without crossing
        // itself.
        for (int i = right.Count - 1; i >= 0; i--) path.LineTo(right[i]);
        path.Close();
        return path;
    }

    /// <summary>
    /// Paints in two passes: the opening, band and plate clipped to the head, then the eyes, blush
    /// and knot without the clip.
    /// </summary>
    private static void DecorateHead(SKCanvas c, SKPath head, SKPoint hc, float rot, bool happy)
    {
        c.Save();
        // The head path is already rotated, so it must become the clip before the canvas turns;
        // the other way round, the clip would be rotated twice.
        c.ClipPath(head, SKClipOperation.Intersect, true);
        c.RotateDegrees(rot, hc.X, hc.Y);
        float cx = hc.X, cy = hc.Y;

        // top highlight
        using (var hl = FillShader(Radial(new SKPoint(cx - 8, cy - 16), 20f, new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0))))
            c.DrawCircle(cx - 8, cy - 16, 20f, hl);

        // face opening
        using var slit = RoundRect(cx - 5f, cy - 7.5f, HeadRx + 12f, 17f, 8.5f);
        // The opening runs to cx + 34 while the head ends at cx + 27, so the clip lets it run off
        // the front. The fill then covers the stroke's inner half.
        using (var o = Stroke(Outline, 2.6f)) c.DrawPath(slit, o);
        using (var sf = FillShader(VGrad(cy - 7.5f, cy + 9.5f, Shade(Skin, 0.15f), SkinDark))) c.DrawPath(slit, sf);

        // headband
        using var band = new SKPath();
        band.MoveTo(cx - HeadRx - 2, cy - 18f);
        band.QuadTo(cx, cy - 22f, cx + HeadRx + 2, cy - 17f);
        band.LineTo(cx + HeadRx + 2, cy - 9.5f);
        band.QuadTo(cx, cy - 14f, cx - HeadRx - 2, cy - 10.5f);
        band.Close();
        using (var o = Stroke(Outline, 2.6f)) c.DrawPath(band, o);
        using (var bf = FillShader(VGrad(cy - 21, cy - 10, RedLight, RedDark))) c.DrawPath(band, bf);
        // forehead plate
        using var plate = RoundRect(cx + 9f, cy - 19.5f, 11f, 8f, 2.2f);
        using (var o = Stroke(Outline, 1.6f)) c.DrawPath(plate, o);
        using (var pf = FillShader(VGrad(cy - 19.5f, cy - 11.5f, SKColors.White, Hex("#9FB0C8")))) c.DrawPath(plate, pf);
        using (var mark = Stroke(Hex("#6E7F9C"), 1.2f))
        {
            c.DrawLine(cx + 12f, cy - 15.5f, cx + 17f, cy - 15.5f, mark);
        }
        c.Restore();

        c.Save();
        // Restore also dropped the rotation, so it is set again for details in upright head
        // coordinates. The knot needs the unclipped canvas because it sticks out behind the head.
        c.RotateDegrees(rot, hc.X, hc.Y);
        // eyes: the near eye a touch bigger than the far one
        DrawEye(c, cx + 7.5f, cy + 1f, 3.9f, 5.4f, happy);
        DrawEye(c, cx + 19.5f, cy + 1f, 3.3f, 5.0f, happy);
        // little cheek blush peeking out
        using (var bl = Fill(new SKColor(255, 120, 120, 80)))
        {
            c.DrawOval(cx + 13.5f, cy + 6.5f, 3.2f, 1.6f, bl);
        }
        // knot at the back of the head
        var kx = cx - HeadRx + 4f; var ky = cy - 11f;
        using (var o = Stroke(Outline, 2.4f))
        using (var kf = Fill(Red))
        {
            c.DrawOval(kx - 2.5f, ky - 1.5f, 4.2f, 3.4f, kf);
            c.DrawOval(kx - 2.5f, ky - 1.5f, 4.2f, 3.4f, o);
            c.DrawOval(kx - 1.5f, ky + 3f, 3.4f, 3f, kf);
            c.DrawOval(kx - 1.5f, ky + 3f, 3.4f, 3f, o);
        }
        c.Restore();
    }

    private static void DrawEye(SKCanvas c, float x, float y, float rx, float ry, bool happy)
    {
        var dark = Hex("#1B1A33");
        if (happy)
        {
            using var p = Stroke(dark, 2.4f);
            using var arc = new SKPath();
            arc.MoveTo(x - rx, y + 1.5f);
            // The curve passes halfway between its ends and the control point: with ry = 5.4 the
            // arc peaks 2.22 above y.
            arc.QuadTo(x, y - ry * 1.1f, x + rx, y + 1.5f);
            c.DrawPath(arc, p);
            return;
        }
        using (var f = Fill(dark)) c.DrawOval(x, y, rx, ry, f);
        using (var w = Fill(SKColors.White))
        {
            c.DrawCircle(x + rx * 0.25f, y - ry * 0.4f, rx * 0.45f, w);
            c.DrawCircle(x - rx * 0.35f, y + ry * 0.45f, rx * 0.2f, w);
        }
    }

    /// <summary>
    /// Runs after the silhouette pass, so the marks bring their own darker edge, 0.8 wide on either
    /// side of the white.
    /// </summary>
    private static void WaveMarks(SKCanvas c, SKRect hand)
    {
        using var p = Stroke(SKColors.White, 2f);
        using var o = Stroke(Outline.WithAlpha(0.6f), 3.6f);
        float cx = hand.MidX, cy = hand.MidY;
        for (int i = 0; i < 2; i++)
        {
            float r = 9f + i * 4.5f;
            using var arc = new SKPath();
            // Skia measures clockwise from the right, so the arc runs from 50 degrees above
            // horizontal to 5 below, on the hand's forward side.
            arc.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), -50f, 55f);
            c.DrawPath(arc, o);
            c.DrawPath(arc, p);
        }
    }

    // ------------------------------------------------------------------ poses

    public static NinjaPose Stand() => new()
    {
        Lean = 2f,
        BackLeg = new Limb(-7f, 2f),
        FrontLeg = new Limb(8f, -3f),
        BackArm = new Limb(-14f, 25f),
        FrontArm = new Limb(16f, 22f),
        TailAngle = 62f,
        TailPhase = 0.3f,
        TailLength = 26f,
        TailWave = 2.2f,
    };

    /// <summary>
    /// Returns one of four run frames; 3 and any value outside 0 to 2 take the default branch.
    /// </summary>
    public static NinjaPose Run(int frame)
    {
        float lean = 10f;
        // The tail phase advances a quarter turn per frame, so frame 4 would match frame 0 and the
        // ripple loops without a jump.
        var p = new NinjaPose { Lean = lean, TailAngle = 2f + (frame % 2) * 6f, TailPhase = frame * MathF.PI * 0.5f, TailLength = 32f, TailWave = 3.8f };
        switch (frame)
        {
            case 0: // front leg reaching forward, back leg pushing off behind
                p.FrontLeg = new Limb(42f, -18f);
                p.BackLeg = new Limb(-36f, -58f);
                p.FrontArm = new Limb(-55f, 85f);
                p.BackArm = new Limb(60f, 70f);
                p.FrontFoot = -10f; p.BackFoot = 25f;
                p.BodyDy = 1f;
                break;
            case 1: // front leg under the body, back knee swinging through high
                p.FrontLeg = new Limb(4f, -14f);
                p.BackLeg = new Limb(62f, -105f);
                p.FrontArm = new Limb(-12f, 95f);
                p.BackArm = new Limb(18f, 80f);
                p.FrontFoot = 0f; p.BackFoot = 20f;
                p.BodyDy = -2f;
                break;
            case 2: // mirrored contact
                p.BackLeg = new Limb(42f, -18f);
                p.FrontLeg = new Limb(-36f, -58f);
                p.BackArm = new Limb(-55f, 85f);
                p.FrontArm = new Limb(62f, 72f);
                p.BackFoot = -10f; p.FrontFoot = 25f;
                p.BodyDy = 1f;
                break;
            default: // mirrored passing
                p.BackLeg = new Limb(4f, -14f);
                p.FrontLeg = new Limb(62f, -105f);
                p.BackArm = new Limb(-12f, 95f);
                p.FrontArm = new Limb(24f, 80f);
                p.BackFoot = 0f; p.FrontFoot = 20f;
                p.BodyDy = -2f;
                break;
        }
        return p;
    }

    /// <summary>
    /// GroundFit still applies, but GroundY is 112 rather than 121, so the lowest foot rests 9
    /// units higher than in the other poses.
    /// </summary>
    public static NinjaPose Jump() => new()
    {
        Lean = 6f,
        FrontLeg = new Limb(88f, -118f),
        BackLeg = new Limb(-22f, -30f),
        FrontArm = new Limb(84f, 22f),
        BackArm = new Limb(-118f, 10f),
        FrontFoot = 10f,
        BackFoot = 30f,
        TailAngle = 40f,
        TailPhase = 1.2f,
        TailLength = 32f,
        TailWave = 4f,
        GroundFit = true,
        GroundY = 112f,
    };

    /// <summary>
    /// Frames 1 to 3 change a fresh Stand pose; any other value returns it as it is. The feet hold
    /// still because these frames leave the legs alone.
    /// </summary>
    public static NinjaPose Idle(int frame)
    {
        var p = Stand();
        switch (frame)
        {
            case 1: // breathe in, arm starts to rise
                p.BodyDy = -1.5f;
                p.FrontArm = new Limb(70f, 60f);
                p.TailPhase = 1.1f;
                p.HeadTilt = -2f;
                break;
            case 2: // wave
                p.BodyDy = -1f;
                p.FrontArm = new Limb(62f, 108f);
                p.FrontShoulderDx = 5f;
                p.TailPhase = 2.0f;
                p.HeadTilt = -4f;
                p.HappyEyes = true;
                break;
            case 3: // wave, hand the other way
                p.BodyDy = -0.5f;
                p.FrontArm = new Limb(56f, 76f);
                p.FrontShoulderDx = 5f;
                p.WaveLines = true;
                p.TailPhase = 2.8f;
                p.HeadTilt = -3f;
                p.HappyEyes = true;
                break;
        }
        return p;
    }
}
