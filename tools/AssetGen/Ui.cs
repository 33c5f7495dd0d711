/*
 * Draws the interface images as vector shapes and saves them as PNGs. All hands a drawing callback
 * and a canvas size to Render for each file, and the callbacks paint in layers from back to front:
 * shadow, rim stroke, gradient fill, clipped shading, then highlights. A rim is stroked before its
 * fill, which hides the inner half of the stroke and leaves a clean outer edge. Clips and
 * translations are wrapped in Save and Restore so that they do not leak into later layers.
 */
using SkiaSharp;
using static Hollerun.AssetGen.Gfx;

namespace Hollerun.AssetGen;

/// <summary>Panels, buttons, toggles and slider parts.</summary>
public static class Ui
{
    private static readonly SKColor Shadow = new(50, 20, 40, 90);

    /// <summary>
    /// Press is a fraction from 0 (raised) to 1 (fully down) that Pill turns into a pixel offset.
    /// </summary>
    private record ButtonStyle(SKColor Top, SKColor Bottom, SKColor Lip, SKColor Rim, float Press);

    private static readonly ButtonStyle Normal = new(Hex("#FFD15C"), Hex("#FF9422"), Hex("#D9620E"), Hex("#9E430A"), 0);
    private static readonly ButtonStyle Hover = new(Hex("#FFE58A"), Hex("#FFAD45"), Hex("#E8761E"), Hex("#A8500F"), 0);
    private static readonly ButtonStyle Pressed = new(Hex("#F2B240"), Hex("#E87A12"), Hex("#C2550A"), Hex("#8A3A08"), 1);

    /// <summary>
    /// Apart from Pill, which receives its size, the painters use fixed coordinates that match the
    /// sizes given here, so a size change has to be made in both places.
    /// </summary>
    public static void All(string dir)
    {
        Render(Path.Combine(dir, "panel.png"), 256, 256, Panel);
        Render(Path.Combine(dir, "button.png"), 256, 96, c => Pill(c, 256, 96, Normal));
        Render(Path.Combine(dir, "button_hover.png"), 256, 96, c => Pill(c, 256, 96, Hover));
        Render(Path.Combine(dir, "button_pressed.png"), 256, 96, c => Pill(c, 256, 96, Pressed));
        Render(Path.Combine(dir, "button_round.png"), 128, 128, c => Pill(c, 128, 128, Normal));
        Render(Path.Combine(dir, "toggle_on.png"), 128, 64, c => Toggle(c, true));
        Render(Path.Combine(dir, "toggle_off.png"), 128, 64, c => Toggle(c, false));
        Render(Path.Combine(dir, "slider_bg.png"), 512, 32, SliderBg);
        Render(Path.Combine(dir, "slider_fill.png"), 512, 32, SliderFill);
        Render(Path.Combine(dir, "slider_knob.png"), 64, 64, SliderKnob);
        Render(Path.Combine(dir, "star_on.png"), 128, 128, c => RatingStar(c, true));
        Render(Path.Combine(dir, "star_off.png"), 128, 128, c => RatingStar(c, false));
    }

    private static void Panel(SKCanvas c)
    {
        using var card = RoundRect(8, 6, 240, 238, 36);
        SoftShadow(c, card, 0, 5, 4, Shadow);
        using (var border = FillShader(VGrad(6, 244, Hex("#D6A272"), Hex("#A8703F")))) c.DrawPath(card, border);
        // Inset by 7 px on each side of the card, which leaves the wooden border showing as an
        // even frame.
        using var inner = RoundRect(15, 13, 226, 224, 30);
        using (var f = FillShader(VGrad(13, 237, Hex("#FFFDF6"), Hex("#FCEFD9")))) c.DrawPath(inner, f);
        // inner bevel: light at the top, warm shade at the bottom
        c.Save();
        c.ClipPath(inner, SKClipOperation.Intersect, true);
        using (var shade = Stroke(new SKColor(200, 140, 80, 60), 6f))
        {
            // Moving the 6 px stroke up by 3 shows it along the bottom only: there it covers y 231
            // to 237, just inside the clip, while at the top it covers 7 to 13 and is cut away.
            // The sides keep a 3 px band.
            c.Translate(0, -3);
            c.DrawPath(inner, shade);
        }
        c.Restore();
        using (var hl = Stroke(SKColors.White, 2f))
        {
            // The shader replaces the paint's white and fades to nothing at y = 130, so the rim
            // light covers only the top half.
            hl.Shader = VGrad(15, 130, new SKColor(255, 255, 255, 190), new SKColor(255, 255, 255, 0));
            using var rim = RoundRect(17, 15, 222, 220, 28);
            c.DrawPath(rim, hl);
        }
        using (var o = Stroke(Hex("#7A4A26"), 2.5f)) c.DrawPath(card, o);
    }

    /// <summary>
    /// Draws a raised button as two copies of one outline: a lip 8 px lower, and a face over it
    /// that hides all but the lip's bottom edge. Equal width and height select a circle instead of
    /// a pill.
    /// </summary>
    private static void Pill(SKCanvas c, int w, int h, ButtonStyle s)
    {
        const float pad = 6f;
        const float lip = 8f;
        // Half the face height, so the ends are full semicircles: for h = 96 the face is 76 high
        // and r is 38.
        float r = (h - pad * 2 - lip) / 2f;
        bool round = w == h;
        // A pressed face drops 6 px of the 8, so 2 px of lip stay visible and the button still has
        // depth.
        float press = s.Press * (lip - 2f);

        // Builds the outline moved down by dy and pulled in by shrink on each side; the corner
        // radius shrinks equally, which keeps the curves parallel. The caller disposes the path.
        SKPath Shape(float dy, float shrink = 0) => round
            ? Circle(w / 2f, (h - lip) / 2f + dy, (w - pad * 2) / 2f - lip / 2f - shrink)
            : RoundRect(pad + shrink, pad + dy + shrink, w - pad * 2 - shrink * 2, h - pad * 2 - lip - shrink * 2, r - shrink);

        using var lipShape = Shape(lip);
        SoftShadow(c, lipShape, 0, 2.5f, 2.5f, Shadow);
        using (var o = Stroke(s.Rim, 5f)) c.DrawPath(lipShape, o);
        using (var lf = Fill(s.Lip)) c.DrawPath(lipShape, lf);

        using var face = Shape(press);
        // Gradients, gloss and glow are placed from these bounds, so they move down with a pressed
        // face.
        var fb = face.Bounds;
        using (var o = Stroke(s.Rim, 5f)) c.DrawPath(face, o);
        using (var f = FillShader(VGrad(fb.Top, fb.Bottom, s.Top, s.Bottom))) c.DrawPath(face, f);

        // gloss on the upper half of the face
        c.Save();
        c.ClipPath(face, SKClipOperation.Intersect, true);
        using (var gloss = FillShader(VGrad(fb.Top, fb.MidY, new SKColor(255, 255, 255, s.Press > 0 ? (byte)70 : (byte)140), new SKColor(255, 255, 255, 10))))
        {
            var gr = new SKRect(fb.Left + 6, fb.Top + 3, fb.Right - 6, fb.MidY);
            c.DrawRoundRect(gr, gr.Height / 2, gr.Height / 2, gloss);
        }
        // soft warm bottom glow
        using (var bot = FillShader(VGrad(fb.MidY, fb.Bottom, new SKColor(255, 120, 0, 0), new SKColor(200, 70, 0, 60))))
            c.DrawRect(fb, bot);
        c.Restore();
        using (var hl = Stroke(new SKColor(255, 255, 255, 110), 1.5f))
        {
            using var inner = Shape(press, 3.5f);
            c.Save();
            // Keeps the thin highlight to the upper half, as if lit from above.
            c.ClipRect(new SKRect(0, 0, w, fb.MidY));
            c.DrawPath(inner, hl);
            c.Restore();
        }
    }

    private static void Toggle(SKCanvas c, bool on)
    {
        using var track = RoundRect(5, 7, 118, 50, 25);
        SoftShadow(c, track, 0, 2, 2, Shadow);
        var top = on ? Hex("#4FC85A") : Hex("#A4ABBA");
        var bottom = on ? Hex("#7FE27A") : Hex("#C9CFDA");
        var rim = on ? Hex("#2A7F36") : Hex("#6C7485");
        using (var o = Stroke(rim, 4f)) c.DrawPath(track, o);
        using (var f = FillShader(VGrad(7, 57, top, bottom))) c.DrawPath(track, f);
        // inner shadow at the top of the groove
        c.Save();
        c.ClipPath(track, SKClipOperation.Intersect, true);
        using (var ish = Stroke(new SKColor(0, 0, 0, 50), 6f))
        {
            ish.ImageFilter = SKImageFilter.CreateBlur(2, 2);
            // The reverse of the panel bevel: shifted down by 3, the stroke covers y 7 to 13
            // inside the top edge, while its bottom part falls outside the clip, leaving only some
            // blur.
            c.Translate(0, 3);
            c.DrawPath(track, ish);
        }
        // Restore also undoes the translation; without it the marks and knob would sit 3 px too
        // low.
        c.Restore();
        // state marks
        if (on)
        {
            using var tick = Stroke(new SKColor(255, 255, 255, 220), 5f);
            using var tp = new SKPath();
            tp.MoveTo(26, 32); tp.LineTo(34, 40); tp.LineTo(48, 24);
            c.DrawPath(tp, tick);
        }
        else
        {
            using var ring = Stroke(new SKColor(255, 255, 255, 200), 4.5f);
            c.DrawCircle(96, 32, 9, ring);
        }
        // knob
        float kx = on ? 96 : 32;
        using var knob = Circle(kx, 31, 21);
        SoftShadow(c, knob, 0, 3, 2.5f, new SKColor(0, 0, 0, 80));
        using (var o = Stroke(rim, 3f)) c.DrawPath(knob, o);
        using (var kf = FillShader(VGrad(10, 52, SKColors.White, Hex("#E6E9F0")))) c.DrawPath(knob, kf);
        using (var kh = Fill(new SKColor(255, 255, 255, 200))) c.DrawOval(kx - 5, 22, 9, 5, kh);
    }

    private static void SliderBg(SKCanvas c)
    {
        // SliderFill uses this same rectangle, so the two images register exactly when laid over
        // each other.
        using var track = RoundRect(4, 5, 504, 22, 11);
        using (var o = Stroke(Hex("#9C8065"), 3f)) c.DrawPath(track, o);
        using (var f = FillShader(VGrad(5, 27, Hex("#D9C8B4"), Hex("#F4EADC")))) c.DrawPath(track, f);
        c.Save();
        c.ClipPath(track, SKClipOperation.Intersect, true);
        using (var ish = Stroke(new SKColor(60, 30, 10, 70), 6f))
        {
            ish.ImageFilter = SKImageFilter.CreateBlur(2, 2);
            c.Translate(0, 3);
            c.DrawPath(track, ish);
        }
        c.Restore();
    }

    /// <summary>
    /// Painted at full length; a partial value is shown by cropping the image from the left, as
    /// Preview does.
    /// </summary>
    private static void SliderFill(SKCanvas c)
    {
        using var track = RoundRect(4, 5, 504, 22, 11);
        using (var o = Stroke(Hex("#B3520B"), 3f)) c.DrawPath(track, o);
        using (var f = FillShader(VGrad(5, 27, Hex("#FFD85C"), Hex("#FF9A22")))) c.DrawPath(track, f);
        c.Save();
        c.ClipPath(track, SKClipOperation.Intersect, true);
        using (var g = FillShader(VGrad(5, 16, new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 0))))
            c.DrawRoundRect(new SKRect(10, 7, 502, 16), 5, 5, g);
        c.Restore();
    }

    private static void SliderKnob(SKCanvas c)
    {
        using var knob = Circle(32, 30, 25);
        SoftShadow(c, knob, 0, 3, 2.5f, new SKColor(0, 0, 0, 90));
        using (var o = Stroke(Hex("#9E430A"), 4f)) c.DrawPath(knob, o);
        using (var f = FillShader(VGrad(5, 55, SKColors.White, Hex("#F1E4D2")))) c.DrawPath(knob, f);
        // The coloured centre repeats the Normal button's gradient colours, so a palette change
        // should cover both.
        using (var inner = FillShader(VGrad(18, 42, Hex("#FFD15C"), Hex("#FF9422")))) c.DrawCircle(32, 30, 11, inner);
        using (var io = Stroke(Hex("#C2550A"), 2f)) c.DrawCircle(32, 30, 11, io);
        using (var h = Fill(new SKColor(255, 255, 255, 210))) c.DrawOval(26, 18, 9, 4.5f, h);
    }

    /// <summary>A rating star: lit gold with a gloss, or an empty lavender socket of the same outline.</summary>
    private static void RatingStar(SKCanvas c, bool lit)
    {
        // The same outline serves both states, so swapping the images does not shift the star.
        using var star = RoundedStar(64, 66, 56, 25, 7);
        var rim = lit ? Hex("#B5560C") : Hex("#7D7596");
        SoftShadow(c, star, 0, 4, 3, lit ? new SKColor(120, 50, 10, 110) : new SKColor(40, 30, 70, 80));
        using (var o = Stroke(rim, 7f)) c.DrawPath(star, o);
        var top = lit ? Hex("#FFE477") : Hex("#DCD8E8");
        var bottom = lit ? Hex("#FF9E1F") : Hex("#B3ADC8");
        var b = star.Bounds;
        using (var f = FillShader(VGrad(b.Top, b.Bottom, top, bottom))) c.DrawPath(star, f);
        c.Save();
        c.ClipPath(star, SKClipOperation.Intersect, true);
        if (lit)
        {
            // gloss across the upper arms and a warm glow at the bottom
            using (var gloss = FillShader(VGrad(b.Top, b.MidY, new SKColor(255, 255, 255, 170), new SKColor(255, 255, 255, 0))))
                c.DrawOval(64, 44, 44, 24, gloss);
            using (var glow = FillShader(VGrad(b.MidY, b.Bottom, new SKColor(255, 120, 0, 0), new SKColor(210, 80, 0, 80))))
                c.DrawRect(b, glow);
        }
        else
        {
            // a sunken socket: shade along the top edge
            using var ish = Stroke(new SKColor(40, 30, 70, 70), 7f);
            ish.ImageFilter = SKImageFilter.CreateBlur(2.5f, 2.5f);
            // Pushes the blurred stroke down into the star, so the shade gathers under the upper
            // edges and the shape looks hollow.
            c.Translate(0, 4);
            c.DrawPath(star, ish);
        }
        c.Restore();
        using (var hl = Stroke(new SKColor(255, 255, 255, lit ? (byte)150 : (byte)110), 2f))
        {
            c.Save();
            c.ClipRect(new SKRect(0, 0, 128, b.MidY));
            // A slightly smaller star, 4 px in at the tips and 2 px at the notches, keeps the
            // highlight inside the rim.
            using var inner = RoundedStar(64, 66, 52, 23, 6);
            c.DrawPath(inner, hl);
            c.Restore();
        }
    }

    /// <summary>
    /// Bakes the rounding into real geometry by running the sharp star through a corner path
    /// effect, so that fills, strokes, clips and Bounds agree on one outline. The caller owns the
    /// returned path; the sharp one is released here.
    /// </summary>
    private static SKPath RoundedStar(float cx, float cy, float r, float ir, float corner)
    {
        using var sharp = Icons.Star(cx, cy, r, ir);
        using var pe = new SKPaint { PathEffect = SKPathEffect.CreateCorner(corner) };
        var dst = new SKPath();
        pe.GetFillPath(sharp, dst);
        return dst;
    }
}
