/*
 * Supplies the seeded random numbers and the SkiaSharp drawing helpers for generating images.
 * Render leads to a file: it makes a transparent surface, hands the canvas to a callback, then
 * Save encodes the pixels as PNG and reports them to Program.Written. The typeface is the only
 * state Gfx keeps, so LoadFont has to run before MakeFont, TextPath, Text or FancyText. Helpers
 * that return a paint, shader, path, font or surface build a new object on each call, and it
 * belongs to the caller.
 */
using SkiaSharp;

namespace Hollerun.AssetGen;

/// <summary>Small deterministic random generator (xorshift64*), so output never depends on the runtime's Random.</summary>
public sealed class Rng
{
    private ulong mState;

    public Rng(ulong seed)
    {
        mState = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
        // Zero is a fixed point of the shift and xor steps, so a zero state would yield zeros
        // forever.
        if (mState == 0) mState = 1;
        // The first four outputs are thrown away so that the state is mixed further before a
        // caller sees a number.
        for (int i = 0; i < 4; i++) NextULong();
    }

    public ulong NextULong()
    {
        // Only the shifts and xors change the stored state; the multiplication below scrambles the
        // returned value and is not fed back.
        mState ^= mState >> 12;
        mState ^= mState << 25;
        mState ^= mState >> 27;
        return mState * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [0,1).</summary>
    public float Next() => (NextULong() >> 40) / (float)(1UL << 24);

    public float Range(float a, float b) => a + (b - a) * Next();

    /// <summary>
    /// Takes the remainder of a raw draw. An empty or reversed range is treated as width 1, so
    /// Int(5, 5) returns 5 instead of dividing by zero, and it still uses up one draw.
    /// </summary>
    public int Int(int minInclusive, int maxExclusive) =>
        minInclusive + (int)(NextULong() % (ulong)Math.Max(1, maxExclusive - minInclusive));

    /// <summary>
    /// Since Next stays below 1, p of 1 or more is always true and p of 0 or less is never true.
    /// One draw is consumed either way, which keeps later draws in step.
    /// </summary>
    public bool Chance(float p) => Next() < p;

    /// <summary>Uniform in [-1,1), handy for audio noise.</summary>
    public float Signed() => Next() * 2f - 1f;
}

public static class Gfx
{
    private static SKTypeface? sFont;

    public static SKTypeface Font =>
        sFont ?? throw new InvalidOperationException("Font not loaded yet.");

    /// <summary>
    /// Replaces the shared typeface. If loading yields null the throw comes before the assignment,
    /// so an earlier typeface stays in place.
    /// </summary>
    public static void LoadFont(string path)
    {
        sFont = SKTypeface.FromFile(path) ?? throw new InvalidOperationException($"Could not load font {path}");
    }

    public static SKSurface NewSurface(int w, int h)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var s = SKSurface.Create(info) ?? throw new InvalidOperationException("surface");
        s.Canvas.Clear(SKColors.Transparent);
        return s;
    }

    /// <summary>Creates a w×h image, lets <paramref name="draw"/> paint it and writes it as PNG.</summary>
    public static void Render(string path, int w, int h, Action<SKCanvas> draw)
    {
        using var surface = NewSurface(w, h);
        draw(surface.Canvas);
        // Pending drawing is flushed before Save takes its snapshot of the surface.
        surface.Canvas.Flush();
        Save(surface, path);
    }

    public static void Save(SKSurface surface, string path)
    {
        using var img = surface.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        // The path needs a directory part, since its parent folder is created here when absent.
        // File.Create then overwrites an existing image.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var fs = File.Create(path);
        data.SaveTo(fs);
        Program.Written(path, img.Width, img.Height);
    }

    public static SKColor Hex(string hex)
    {
        return SKColor.Parse(hex);
    }

    /// <summary>
    /// Takes opacity as a fraction and truncates, so 0.5f gives 127. The literal's type matters:
    /// WithAlpha(1f) is opaque, whereas WithAlpha(1) binds to SkiaSharp's own byte method and gives
    /// an alpha of 1 out of 255.
    /// </summary>
    public static SKColor WithAlpha(this SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255f, 0, 255));

    public static SKColor Lerp(SKColor a, SKColor b, float t)
    {
        // Clamping keeps each channel between its two end values, so the byte casts below cannot
        // wrap. They truncate: 0 to 255 at t = 0.5 gives 127.
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)(a.Red + (b.Red - a.Red) * t),
            (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t),
            (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>Positive amount lightens towards white, negative darkens towards black.</summary>
    public static SKColor Shade(SKColor c, float amount)
    {
        // The target takes over c's alpha, so only the colour moves. Amounts beyond 1 or -1 end at
        // plain white or black because Lerp clamps.
        return amount >= 0
            ? Lerp(c, new SKColor(255, 255, 255, c.Alpha), amount)
            : Lerp(c, new SKColor(0, 0, 0, c.Alpha), -amount);
    }

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps reach half the width beyond each end of an open line, which the icon shapes rely
    /// on to overlap their neighbours.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        IsAntialias = true,
        Color = c,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint FillShader(SKShader shader) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        Shader = shader,
    };

    /// <summary>
    /// y0 and y1 are canvas coordinates, not fractions of the shape being filled. Null positions
    /// spread the colours evenly, and Clamp continues the end colours outside the span.
    /// </summary>
    public static SKShader VGrad(float y0, float y1, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), colors, null, SKShaderTileMode.Clamp);

    /// <summary>
    /// Here pos places each colour between 0 and 1, so it needs as many entries as colors.
    /// </summary>
    public static SKShader VGrad(float y0, float y1, SKColor[] colors, float[] pos) =>
        SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), colors, pos, SKShaderTileMode.Clamp);

    public static SKShader LinGrad(SKPoint a, SKPoint b, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(a, b, colors, null, SKShaderTileMode.Clamp);

    public static SKShader Radial(SKPoint c, float r, params SKColor[] colors) =>
        SKShader.CreateRadialGradient(c, r, colors, null, SKShaderTileMode.Clamp);

    public static SKShader Radial(SKPoint c, float r, SKColor[] colors, float[] pos) =>
        SKShader.CreateRadialGradient(c, r, colors, pos, SKShaderTileMode.Clamp);

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRoundRect(new SKRect(x, y, x + w, y + h), r, r));
        return p;
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    /// <summary>Turns a stroked polyline into a filled outline path (round caps and joins).</summary>
    public static SKPath StrokeToFill(SKPath src, float width)
    {
        // Only the width, caps and joins of this paint matter, as the result is geometry and its
        // colour is dropped. src is left undisposed for the caller.
        using var paint = Stroke(SKColors.Black, width);
        var dst = new SKPath();
        paint.GetFillPath(src, dst);
        return dst;
    }

    public static SKPath Polygon(params SKPoint[] pts)
    {
        var p = new SKPath();
        p.AddPoly(pts, true);
        return p;
    }

    /// <summary>Smooth closed shape through the given points (Catmull-Rom turned into cubic Béziers).</summary>
    public static SKPath SmoothClosed(IReadOnlyList<SKPoint> pts, float tension = 1f)
    {
        var p = new SKPath();
        int n = pts.Count;
        // An empty list fails here, so at least one point is required.
        p.MoveTo(pts[0]);
        for (int i = 0; i < n; i++)
        {
            // Adding n before the remainder keeps the index from going negative: for i = 0 it
            // picks the last point, which closes the curve smoothly.
            var p0 = pts[(i - 1 + n) % n];
            var p1 = pts[i];
            var p2 = pts[(i + 1) % n];
            var p3 = pts[(i + 2) % n];
            // The curve's tangent at p1 is (p2 - p0) / 2 and a Bézier handle is a third of the
            // tangent, hence the sixth. A tension of 0 puts the handles on the points and gives
            // straight edges.
            var c1 = new SKPoint(p1.X + (p2.X - p0.X) / 6f * tension, p1.Y + (p2.Y - p0.Y) / 6f * tension);
            var c2 = new SKPoint(p2.X - (p3.X - p1.X) / 6f * tension, p2.Y - (p3.Y - p1.Y) / 6f * tension);
            p.CubicTo(c1, c2, p2);
        }
        p.Close();
        return p;
    }

    /// <summary>Smooth open curve through the points.</summary>
    public static SKPath SmoothOpen(IReadOnlyList<SKPoint> pts)
    {
        var p = new SKPath();
        int n = pts.Count;
        p.MoveTo(pts[0]);
        for (int i = 0; i < n - 1; i++)
        {
            // There is no wrap-around here, so a missing neighbour is replaced by the end point
            // itself. On the first segment p0 equals p1, and the starting handle becomes (p2 - p1)
            // / 6.
            var p0 = pts[Math.Max(0, i - 1)];
            var p1 = pts[i];
            var p2 = pts[i + 1];
            var p3 = pts[Math.Min(n - 1, i + 2)];
            var c1 = new SKPoint(p1.X + (p2.X - p0.X) / 6f, p1.Y + (p2.Y - p0.Y) / 6f);
            var c2 = new SKPoint(p2.X - (p3.X - p1.X) / 6f, p2.Y - (p3.Y - p1.Y) / 6f);
            p.CubicTo(c1, c2, p2);
        }
        return p;
    }

    public static SKFont MakeFont(float size)
    {
        return new SKFont(Font, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
    }

    /// <summary>Glyph outlines of a text, horizontally centred on cx with its baseline at y.</summary>
    public static SKPath TextPath(string text, float size, float cx, float baseline)
    {
        using var font = MakeFont(size);
        // This is the advance width, which includes side bearings, so the visible ink can sit
        // slightly off cx.
        float w = font.MeasureText(text);
        return font.GetTextPath(text, new SKPoint(cx - w / 2f, baseline));
    }

    /// <summary>Bold casual text: drop shadow, thick dark outline, gradient fill and a soft top gloss.</summary>
    public static void FancyText(SKCanvas c, string text, float size, float cx, float baseline,
        SKColor top, SKColor bottom, SKColor outline, float outlineWidth, float shadowDy = 4f)
    {
        using var path = TextPath(text, size, cx, baseline);
        DrawFancyPath(c, path, top, bottom, outline, outlineWidth, shadowDy);
    }

    /// <summary>
    /// Paints back to front: shadow, outline, gradient fill, gloss. A shadowDy of zero or less
    /// skips the shadow.
    /// </summary>
    public static void DrawFancyPath(SKCanvas c, SKPath path, SKColor top, SKColor bottom, SKColor outline,
        float outlineWidth, float shadowDy)
    {
        var b = path.Bounds;
        if (shadowDy > 0)
        {
            using var sh = Stroke(new SKColor(0, 0, 0, 90), outlineWidth * 2f);
            sh.ImageFilter = SKImageFilter.CreateBlur(2f, 2f);
            c.Save();
            c.Translate(0, shadowDy);
            c.DrawPath(path, sh);
            using var shf = Fill(new SKColor(0, 0, 0, 90));
            shf.ImageFilter = SKImageFilter.CreateBlur(2f, 2f);
            c.DrawPath(path, shf);
            c.Restore();
        }
        // A stroke is centred on the path, so the width is doubled. With outlineWidth 6 the stroke
        // is 12 wide; 6 show outside and the fill covers the inner 6.
        using (var o = Stroke(outline, outlineWidth * 2f))
            c.DrawPath(path, o);
        using (var f = FillShader(VGrad(b.Top, b.Bottom, top, bottom)))
            c.DrawPath(path, f);
        // gloss on the upper half
        c.Save();
        // The clip confines the gloss rectangle to the shape and must be undone by the Restore
        // below, or it would limit later drawing.
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using (var g = FillShader(VGrad(b.Top, b.Top + b.Height * 0.5f, new SKColor(255, 255, 255, 110), new SKColor(255, 255, 255, 0))))
            c.DrawRect(new SKRect(b.Left - 2, b.Top - 2, b.Right + 2, b.Top + b.Height * 0.48f), g);
        c.Restore();
    }

    /// <summary>Simple text with a font fill colour, centred.</summary>
    public static void Text(SKCanvas c, string text, float size, float cx, float baseline, SKColor color)
    {
        using var font = MakeFont(size);
        using var p = Fill(color);
        c.DrawText(text, cx, baseline, SKTextAlign.Center, font, p);
    }

    /// <summary>Draws a path with a soft drop shadow underneath.</summary>
    public static void SoftShadow(SKCanvas c, SKPath path, float dx, float dy, float blur, SKColor color)
    {
        // Only the blurred copy is painted here; the caller draws the path itself afterwards, on
        // top.
        using var p = Fill(color);
        p.ImageFilter = SKImageFilter.CreateBlur(blur, blur);
        c.Save();
        c.Translate(dx, dy);
        c.DrawPath(path, p);
        c.Restore();
    }

    public static SKPoint Pt(float x, float y) => new(x, y);

    public static float Rad(float deg) => deg * MathF.PI / 180f;

    /// <summary>Direction for an angle measured from straight down, positive swinging forward (to the right).</summary>
    public static SKPoint Dir(float deg) => new(MathF.Sin(Rad(deg)), MathF.Cos(Rad(deg)));

    /// <summary>
    /// Returns a moved by s times b, so a negative s steps backwards along b.
    /// </summary>
    public static SKPoint Add(SKPoint a, SKPoint b, float s = 1f) => new(a.X + b.X * s, a.Y + b.Y * s);
}
