using System.Runtime.CompilerServices;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using XColor = Microsoft.Xna.Framework.Color;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Hollerun.Desktop.Rendering;

/// <summary>
/// Labels with FontStashSharp: the game's TTF, else any TTF of the system, else no text at all (the game still runs).
/// Glyphs are rasterised at whole pixel sizes and scaled for tweens, so an animated label does not fill the atlas.
/// </summary>
internal sealed class TextDrawer : IDisposable
{
    private readonly FontSystem? fonts;
    private readonly ConditionalWeakTable<Text, LineCache> lineCaches = new();
    private readonly Dictionary<BakeKey, Baked> baked = new();
    private readonly List<BakeKey> stale = new();
    private GraphicsDevice? device;
    private int frame;

    /// <summary>Frames a baked label may go undrawn before its texture is freed (a minute at 60 frames a second).</summary>
    public const int KeepFrames = 3600;

    /// <summary>Pixels of baked labels kept at most (4 MB); the longest undrawn go first.</summary>
    public const int MaxBakedPixels = 1 << 20;
    private int bakedPixels;

    /// <summary>What a baked label looks like: labels that look the same share one texture, also across scene loads.</summary>
    private readonly record struct BakeKey(string Text, SpriteFontBase Font, XColor Fill, XColor Outline, float OutlineWidth, int Column);

    /// <summary>
    /// An outlined label drawn once into a texture of its own: the outline is eight copies of the text, which would
    /// otherwise be drawn again every frame. The label is drawn into a render target and its pixels copied into a plain
    /// texture, and the target is let go at once: drawn from render targets, the labels cost the software renderer
    /// memory of its own at each new way they are drawn (one to one, scaled while a dialog opens), drawn from plain
    /// textures next to nothing (figures in docs/performance.md, "Baked labels are plain textures").
    /// </summary>
    private sealed class Baked
    {
        public XTexture? Texture;
        public float BlockWidth;
        public int Pixels;
        public int LastFrame;
    }

    private static readonly Vector2[] OutlineOffsets =
    {
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    };

    private sealed class LineCache
    {
        public string Source = "";
        public string[] Lines = Array.Empty<string>();
        // The text and font whose glyphs were last made ready (see PrepareGlyphs).
        public string? GlyphsOf;
        public SpriteFontBase? GlyphsFont;
    }

    /// <summary>Lays text out and so rasterises its glyphs into the pages, drawing nothing.</summary>
    private sealed class GlyphsOnly(GraphicsDevice device) : IFontStashRenderer
    {
        public GraphicsDevice GraphicsDevice { get; } = device;

        public void Draw(Microsoft.Xna.Framework.Graphics.Texture2D texture, Vector2 pos, Microsoft.Xna.Framework.Rectangle? src,
            XColor color, float rotation, Vector2 scale, float depth) { }
    }

    private GlyphsOnly? glyphsOnly;

    public TextDrawer()
    {
        var path = FindFont();
        if (path is null)
        {
            Problem = "No font found: labels are not drawn";
            return;
        }
        try
        {
            // Glyph pages of 512 × 512 (1 MB each; another page is added when one is full): the game's few sizes of
            // labels fit in one or two.
            var fs = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = 512, TextureHeight = 512 });
            fs.AddFont(File.ReadAllBytes(path));
            fonts = fs;
            FontPath = path;
        }
        catch (Exception)
        {
            // A broken font file must not stop the game.
            Problem = "The font " + path + " could not be read: labels are not drawn";
        }
    }

    public string? Problem { get; }
    public string? FontPath { get; }

    /// <summary>Outlined labels whose texture is kept now (for tests and figures).</summary>
    public int BakedCount => baked.Count;

    /// <summary>Label textures baked since the start: a label that looks the same is baked once while it is drawn.</summary>
    public int Bakes { get; private set; }

    /// <summary>With a device, outlined labels are baked into textures; without one they are drawn glyph by glyph.</summary>
    public void UseDevice(GraphicsDevice graphics) => device = graphics;

    /// <summary>Frees the textures of labels that were not drawn for a while (destroyed, hidden or gone with their scene).</summary>
    public void EndFrame()
    {
        frame++;
        bakesThisFrame = 0;
        if (frame % 30 != 0 && bakedPixels <= MaxBakedPixels) return;
        foreach (var kv in baked)
            if (frame - kv.Value.LastFrame > KeepFrames) stale.Add(kv.Key);
        Evict();
        if (bakedPixels <= MaxBakedPixels) return;
        // Over the cap: the labels drawn longest ago go, but none drawn in this frame.
        foreach (var kv in baked)
            if (kv.Value.LastFrame < frame - 1) stale.Add(kv.Key);
        stale.Sort((a, b) => baked[a].LastFrame.CompareTo(baked[b].LastFrame));
        int over = bakedPixels - MaxBakedPixels, n = 0;
        for (; n < stale.Count && over > 0; n++) over -= baked[stale[n]].Pixels;
        stale.RemoveRange(n, stale.Count - n);
        Evict();
    }

    private static string? FindFont()
    {
        var own = Assets.PathOf(Path.Combine("Fonts", "game.ttf"));
        if (File.Exists(own)) return own;
        // A readable sans face first, then whatever the system has.
        string[] preferred = { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf" };
        foreach (var p in preferred) if (File.Exists(p)) return p;
        try
        {
            if (Directory.Exists("/usr/share/fonts"))
                foreach (var f in Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories)) return f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    private SpriteFontBase? Font(float pixelSize, out float extraScale)
    {
        extraScale = 1f;
        if (fonts is null || pixelSize <= 0.5f) return null;
        float rounded = Math.Clamp(MathF.Round(pixelSize), 6f, 256f);
        extraScale = pixelSize / rounded;
        return fonts.GetFont(rounded);
    }

    /// <summary>Width and height of one line at <paramref name="pixelSize"/>.</summary>
    public Vector2 Measure(string s, float pixelSize)
    {
        var font = Font(pixelSize, out var extra);
        if (font is null) return Vector2.Zero;
        var m = font.MeasureString(s);
        return new Vector2(m.X * extra, font.LineHeight * extra);
    }

    /// <summary>
    /// Draws <paramref name="s"/> aligned in the rectangle, each line on its own, optionally outlined; the colours are
    /// premultiplied, and <paramref name="fade"/> (the opacity of the label's groups) is applied on top of them.
    /// </summary>
    public void Draw(DrawList batch, Text? owner, string s, float pixelSize, float scale, TextAnchor anchor,
        float x, float y, float w, float h, XColor color, XColor? outline, float outlineWidth, float fade = 1f)
    {
        var font = Font(pixelSize, out var extra);
        if (font is null) return;
        fade = Math.Clamp(fade, 0f, 1f);
        if (owner is not null && outline is { } ocol && outlineWidth > 0 && device is not null &&
            DrawBaked(batch, owner, s, font, extra, scale, anchor, x, y, w, h, color, ocol, outlineWidth, fade)) return;
        if (fade < 1f)
        {
            color *= fade;
            if (outline is { } o) outline = o * fade;
        }
        float k = scale * extra;
        var lines = Lines(owner, s);
        int count = lines is null ? 1 : lines.Length;
        float lineHeight = font.LineHeight * k;
        float total = lineHeight * count;
        int column = (int)anchor % 3, row = (int)anchor / 3;
        float top = row switch { 0 => y, 1 => y + (h - total) / 2f, _ => y + h - total };
        var scaleVector = new Vector2(k, k);
        for (int i = 0; i < count; i++)
        {
            var line = lines is null ? s : lines[i];
            if (line.Length == 0) continue;
            float lw = font.MeasureString(line).X * k;
            float left = column switch { 0 => x, 1 => x + (w - lw) / 2f, _ => x + w - lw };
            var pos = new Vector2(MathF.Round(left), MathF.Round(top + i * lineHeight));
            if (outline is { } oc && outlineWidth > 0)
            {
                float ow = outlineWidth * scale;
                for (int o = 0; o < OutlineOffsets.Length; o++)
                    font.DrawText(batch, line, pos + OutlineOffsets[o] * ow, oc, 0f, Vector2.Zero, scaleVector);
            }
            font.DrawText(batch, line, pos, color, 0f, Vector2.Zero, scaleVector);
        }
    }

    private void Evict()
    {
        foreach (var t in stale)
        {
            var b = baked[t];
            b.Texture?.Dispose();
            bakedPixels -= b.Pixels;
            baked.Remove(t);
        }
        stale.Clear();
    }

    /// <summary>Draws an outlined label from its baked texture; false when it has none (yet).</summary>
    private bool DrawBaked(DrawList batch, Text owner, string s, SpriteFontBase font, float extra, float scale, TextAnchor anchor,
        float x, float y, float w, float h, XColor color, XColor outline, float outlineWidth, float fade)
    {
        // Baked at full opacity; a see-through or fading label is drawn with its opacity as a factor.
        float alpha = color.A / 255f * fade;
        if (alpha <= 0f) return true;
        var b = Find(null, owner, s, font, anchor, color, outline, outlineWidth, bake: false);
        if (b is null) return false;
        var tex = b.Texture!;
        var lines = Lines(owner, s);
        int count = lines is null ? 1 : lines.Length;
        float k = scale * extra;
        float pad = MathF.Ceiling(outlineWidth) + 1;
        float total = font.LineHeight * k * count;
        int column = (int)anchor % 3, row = (int)anchor / 3;
        float top = row switch { 0 => y, 1 => y + (h - total) / 2f, _ => y + h - total };
        float bw = b.BlockWidth * k;
        float left = column switch { 0 => x, 1 => x + (w - bw) / 2f, _ => x + w - bw };
        var pos = new Vector2(MathF.Round(left - pad * k), MathF.Round(top - pad * k));
        batch.Quad(tex, pos, tex.Bounds, XColor.White * alpha, new Vector2(k, k), SpriteEffects.None);
        return true;
    }

    /// <summary>Frames at the start of a run in which nothing is baked: the first frames are drawn as soon as possible.</summary>
    public const int StartFrames = 30;

    /// <summary>Labels baked in one frame at most; the others are drawn glyph by glyph until their turn.</summary>
    public const int BakesPerFrame = 2;
    private int bakesThisFrame;

    /// <summary>
    /// The baked texture of a label that looks like this; with <paramref name="bake"/> it is baked now if there is
    /// none and the frame's share of baking is not used up.
    /// </summary>
    private Baked? Find(SpriteBatch? batch, Text owner, string s, SpriteFontBase font, TextAnchor anchor, XColor color, XColor outline,
        float outlineWidth, bool bake)
    {
        float alpha = color.A / 255f;
        var fill = Opaque(color, alpha);
        var edge = Opaque(outline, alpha);
        var key = new BakeKey(s, font, fill, edge, outlineWidth, (int)anchor % 3);
        if (!baked.TryGetValue(key, out var b))
        {
            if (!bake || frame < StartFrames || bakesThisFrame >= BakesPerFrame) return null;
            bakesThisFrame++;
            b = new Baked();
            if (batch is null || !Bake(batch, b, owner, s, font, anchor, fill, edge, outlineWidth)) return null;
            baked[key] = b;
            Bakes++;
        }
        b.LastFrame = frame;
        return b;
    }

    /// <summary>
    /// Bakes an outlined label before the frame's drawing begins, so that the switches to its texture do not split
    /// a frame that is half drawn (a software renderer then draws the half it has, once per switch).
    /// </summary>
    public void Prepare(SpriteBatch batch, Text owner, string s, float pixelSize, XColor color, XColor? outline, float outlineWidth)
    {
        if (device is null || outline is not { } ocol || outlineWidth <= 0 || color.A == 0) return;
        var font = Font(pixelSize, out _);
        if (font is null) return;
        Find(batch, owner, s, font, owner.alignment, color, ocol, outlineWidth, bake: true);
    }

    /// <summary>
    /// Rasterises the glyphs a label's text needs before the frame's drawing begins: a glyph added to a page that
    /// quads of the frame already wait on makes the software renderer draw those first, once per new glyph. Only
    /// when the text or its size has changed since the last time.
    /// </summary>
    public void PrepareGlyphs(Text owner, string s, float pixelSize)
    {
        if (device is null) return;
        var font = Font(pixelSize, out _);
        if (font is null) return;
        var cache = lineCaches.GetValue(owner, static _ => new LineCache());
        // Compared by value: some labels are given an equal new string every frame.
        if (string.Equals(cache.GlyphsOf, s, StringComparison.Ordinal) && ReferenceEquals(cache.GlyphsFont, font)) return;
        cache.GlyphsOf = s;
        cache.GlyphsFont = font;
        font.DrawText(glyphsOnly ??= new GlyphsOnly(device), s, Vector2.Zero, XColor.White);
    }

    private static XColor Opaque(XColor premultiplied, float alpha)
    {
        if (alpha <= 0f) return XColor.Transparent;
        return new XColor(Math.Min(1f, premultiplied.R / 255f / alpha), Math.Min(1f, premultiplied.G / 255f / alpha),
            Math.Min(1f, premultiplied.B / 255f / alpha), premultiplied.A / 255f / alpha);
    }

    private bool Bake(SpriteBatch batch, Baked b, Text owner, string s, SpriteFontBase font, TextAnchor anchor, XColor fill, XColor edge, float ow)
    {
        var lines = Lines(owner, s);
        int count = lines is null ? 1 : lines.Length;
        float blockWidth = 0;
        for (int i = 0; i < count; i++) blockWidth = MathF.Max(blockWidth, font.MeasureString(lines is null ? s : lines[i]).X);
        int pad = (int)MathF.Ceiling(ow) + 1;
        int tw = (int)MathF.Ceiling(blockWidth) + 2 * pad, th = (int)MathF.Ceiling(font.LineHeight * count) + 2 * pad;
        if (tw > 4096 || th > 4096 || tw <= 2 * pad) return false;
        var gd = device!;
        using var target = new RenderTarget2D(gd, tw, th, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        // Called before the frame's drawing begins; the caller's targets and viewport come back after.
        var targets = gd.GetRenderTargets();
        var viewport = gd.Viewport;
        var blend = gd.BlendState;
        gd.SetRenderTarget(target);
        gd.Clear(XColor.Transparent);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        int column = (int)anchor % 3;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < count; i++)
            {
                var line = lines is null ? s : lines[i];
                if (line.Length == 0) continue;
                float lw = font.MeasureString(line).X;
                float left = pad + column switch { 0 => 0, 1 => (blockWidth - lw) / 2f, _ => blockWidth - lw };
                var pos = new Vector2(MathF.Round(left), pad + i * font.LineHeight);
                if (pass == 0)
                    for (int o = 0; o < OutlineOffsets.Length; o++) font.DrawText(batch, line, pos + OutlineOffsets[o] * ow, edge);
                else font.DrawText(batch, line, pos, fill);
            }
        batch.End();
        gd.SetRenderTargets(targets);
        gd.Viewport = viewport;
        gd.BlendState = blend;
        b.Texture = PlainCopy(gd, target);
        b.BlockWidth = blockWidth;
        b.Pixels = tw * th;
        bakedPixels += b.Pixels;
        return true;
    }

    /// <summary>The pixels of a render target in a plain texture of the same size (the target is not drawn into now).</summary>
    private XTexture PlainCopy(GraphicsDevice gd, RenderTarget2D target)
    {
        // One buffer for every label, grown to the largest: a label baked in a frame leaves no garbage behind.
        int bytes = target.Width * target.Height * 4;
        if (readBack.Length < bytes) readBack = new byte[bytes];
        target.GetData(0, null, readBack, 0, bytes);
        var plain = new XTexture(gd, target.Width, target.Height, false, SurfaceFormat.Color);
        plain.SetData(0, null, readBack, 0, bytes);
        return plain;
    }

    private byte[] readBack = Array.Empty<byte>();

    /// <summary>The lines of a multi-line label, split once per text value; null for a single line.</summary>
    private string[]? Lines(Text? owner, string s)
    {
        if (s.IndexOf('\n') < 0) return null;
        if (owner is null) return s.Split('\n');
        var cache = lineCaches.GetValue(owner, static _ => new LineCache());
        if (!ReferenceEquals(cache.Source, s))
        {
            cache.Source = s;
            cache.Lines = s.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        }
        return cache.Lines;
    }

    public void Dispose()
    {
        foreach (var b in baked.Values) b.Texture?.Dispose();
        baked.Clear();
        bakedPixels = 0;
        fonts?.Dispose();
    }
}
