using System.Runtime.InteropServices;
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
    /// <summary>
    /// What the drawer keeps of each label it has drawn, in a table made with room for a few scenes' labels (entries of
    /// labels that are gone are used again): a label first drawn in the middle of a round adds nothing that lives on.
    /// </summary>
    private readonly Dictionary<Text, LabelState> labels = new(LabelRoom, ReferenceEqualityComparer.Instance);
    private readonly List<Text> goneLabels = new(LabelRoom);
    /// <summary>
    /// Outlined labels drawn once into a texture of their own: the outline is eight copies of the text, which would
    /// otherwise be drawn again every frame. The label is drawn into a render target and its pixels copied into a plain
    /// texture: drawn from render targets, the labels cost the software renderer memory of its own at each new way
    /// they are drawn (one to one, scaled while a dialog opens), drawn from plain textures next to nothing (figures in
    /// docs/performance.md, "Baked labels are plain textures").
    /// </summary>
    private readonly BakedLabels<BakeKey, XTexture> baked = new(static t => t.Dispose());
    private GraphicsDevice? device;
    private int frame;

    /// <summary>Labels the drawer keeps its state of before its table grows.</summary>
    public const int LabelRoom = 256;

    /// <summary>Frames between two looks for the labels that are gone (their scene unloaded), besides each new scene.</summary>
    public const int ForgetGoneEvery = 600;

    /// <summary>What a baked label looks like: labels that look the same share one texture, also across scene loads.</summary>
    private readonly record struct BakeKey(string Text, SpriteFontBase Font, XColor Fill, XColor Outline, float OutlineWidth, int Column);

    private static readonly Vector2[] OutlineOffsets =
    {
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    };

    private struct LabelState
    {
        /// <summary>The text whose lines are <see cref="Lines"/> (split once per text value).</summary>
        public string? Source;
        public string[]? Lines;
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

    /// <summary>Textures made for baked labels since the start (a label baked into the texture of one no longer drawn makes none).</summary>
    public int BakeTextures => baked.TexturesMade;

    /// <summary>Label textures baked since the start: a label that looks the same is baked once while it is drawn.</summary>
    public int Bakes { get; private set; }

    /// <summary>With a device, outlined labels are baked into textures; without one they are drawn glyph by glyph.</summary>
    public void UseDevice(GraphicsDevice graphics) => device = graphics;

    /// <summary>Frees the textures of labels that were not drawn for a while (destroyed, hidden or gone with their scene).</summary>
    public void EndFrame()
    {
        frame++;
        bakesThisFrame = 0;
        if (bakeTarget is not null && frame - bakeTargetUsed > BakeTargetKeepFrames)
        {
            bakeTarget.Dispose();
            bakeTarget = null;
        }
        baked.EndFrame();
        if (frame % ForgetGoneEvery == 0) ForgetGoneLabels();
    }

    /// <summary>Lets go what is kept of labels that were destroyed (with their scene): their entries are used again.</summary>
    private void ForgetGoneLabels()
    {
        foreach (var kv in labels)
            if (kv.Key.IsDestroyed) goneLabels.Add(kv.Key);
        foreach (var label in goneLabels) labels.Remove(label);
        goneLabels.Clear();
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
        batch.Quad(tex, pos, tex.Bounds, XColor.White * alpha, new Vector2(k, k), SpriteEffects.None, version: b.Version);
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
    private BakedLabels<BakeKey, XTexture>.Entry? Find(SpriteBatch? batch, Text owner, string s, SpriteFontBase font, TextAnchor anchor,
        XColor color, XColor outline, float outlineWidth, bool bake)
    {
        float alpha = color.A / 255f;
        var fill = Opaque(color, alpha);
        var edge = Opaque(outline, alpha);
        var key = new BakeKey(s, font, fill, edge, outlineWidth, (int)anchor % 3);
        if (baked.Find(key) is { } b) return b;
        if (!bake || frame < StartFrames || bakesThisFrame >= BakesPerFrame) return null;
        bakesThisFrame++;
        if (batch is null || Bake(batch, key, owner, s, font, anchor, fill, edge, outlineWidth) is not { } made) return null;
        Bakes++;
        return made;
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
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(labels, owner, out _);
        // Compared by value: some labels are given an equal new string every frame.
        if (string.Equals(state.GlyphsOf, s, StringComparison.Ordinal) && ReferenceEquals(state.GlyphsFont, font)) return;
        state.GlyphsOf = s;
        state.GlyphsFont = font;
        font.DrawText(glyphsOnly ??= new GlyphsOnly(device), s, Vector2.Zero, XColor.White);
    }

    /// <summary>Labels whose glyphs are rasterised ahead in one frame at most (a scene's few dozen take a few frames).</summary>
    public const int GlyphLabelsPerFrame = 6;

    /// <summary>
    /// What a label that counts shows, besides its text now: every digit after every other, so that the spacing of each
    /// pair (which the font library looks up once and keeps) is known too.
    /// </summary>
    private static readonly string Digits = DigitPairs();

    private static string DigitPairs()
    {
        var pairs = new char[200];
        for (int i = 0; i < 100; i++)
        {
            pairs[2 * i] = (char)('0' + i / 10);
            pairs[2 * i + 1] = (char)('0' + i % 10);
        }
        return new string(pairs);
    }

    private readonly List<(Text Label, float PixelSize)> glyphsAhead = new();
    private readonly HashSet<SpriteFontBase> digitsReady = new(ReferenceEqualityComparer.Instance);
    private int glyphsAheadNext;
    private int glyphsAheadScene = -1;

    /// <summary>
    /// A frame's share of the glyphs of the scene on now, rasterised before they are first drawn: those of every label
    /// of its canvases, shown or not yet (a panel that opens when the round ends), and the digits at each of their sizes
    /// (scores change as the round goes). A glyph rasterised in the middle of a round costs the frame that first shows
    /// it, and memory that lives no longer than the frame; here, at the start of the scene, it costs a frame that
    /// does little else. Called before the frame's drawing begins.
    /// </summary>
    public void GlyphsAhead(World world)
    {
        if (device is null || fonts is null) return;
        int scene = world.Render.Asked.Scene;
        if (scene != glyphsAheadScene)
        {
            glyphsAheadScene = scene;
            ForgetGoneLabels();
            glyphsAhead.Clear();
            glyphsAheadNext = 0;
            var canvases = world.Ui.SortedCanvases();
            for (int i = 0; i < canvases.Count; i++)
            {
                var res = canvases[i].referenceResolution;
                CollectLabels(canvases[i].transform, res.Y > 0 ? Renderer.Height / res.Y : 1f);
            }
        }
        var renderer = glyphsOnly ??= new GlyphsOnly(device);
        for (int n = 0; n < GlyphLabelsPerFrame && glyphsAheadNext < glyphsAhead.Count; glyphsAheadNext++)
        {
            var (label, size) = glyphsAhead[glyphsAheadNext];
            if (label.IsDestroyed || string.IsNullOrEmpty(label.text)) continue;
            var font = Font(size, out _);
            if (font is null) continue;
            var text = label.text;
            font.DrawText(renderer, text, Vector2.Zero, XColor.White);
            // Its glyphs are ready: its first drawing has nothing to lay out, and what is kept of it is kept from now.
            ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(labels, label, out _);
            state.GlyphsOf = text;
            state.GlyphsFont = font;
            if (digitsReady.Add(font)) font.DrawText(renderer, Digits, Vector2.Zero, XColor.White);
            n++;
        }
    }

    private void CollectLabels(Transform t, float sy)
    {
        var comps = t.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Text label) glyphsAhead.Add((label, label.fontSize * sy));
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) CollectLabels(children[i], sy);
    }

    private static XColor Opaque(XColor premultiplied, float alpha)
    {
        if (alpha <= 0f) return XColor.Transparent;
        return new XColor(Math.Min(1f, premultiplied.R / 255f / alpha), Math.Min(1f, premultiplied.G / 255f / alpha),
            Math.Min(1f, premultiplied.B / 255f / alpha), premultiplied.A / 255f / alpha);
    }

    /// <summary>
    /// Bakes the label into the texture of a baked label of the same size that is no longer drawn, else into a new
    /// texture; null when it cannot be baked (too large, or the copy failed).
    /// </summary>
    private BakedLabels<BakeKey, XTexture>.Entry? Bake(SpriteBatch batch, in BakeKey key, Text owner, string s, SpriteFontBase font,
        TextAnchor anchor, XColor fill, XColor edge, float ow)
    {
        var lines = Lines(owner, s);
        int count = lines is null ? 1 : lines.Length;
        float blockWidth = 0;
        for (int i = 0; i < count; i++) blockWidth = MathF.Max(blockWidth, font.MeasureString(lines is null ? s : lines[i]).X);
        int pad = (int)MathF.Ceiling(ow) + 1;
        int tw = (int)MathF.Ceiling(blockWidth) + 2 * pad, th = (int)MathF.Ceiling(font.LineHeight * count) + 2 * pad;
        if (tw > 4096 || th > 4096 || tw <= 2 * pad) return null;
        var gd = device!;
        // The label is drawn into the corner of one target kept for baking and copied from there on the card; where
        // the card cannot copy, into a target of its exact size whose pixels are read back.
        bool onCard = GpuCopy.Usable;
        var target = onCard ? BakeTarget(gd, tw, th) : new RenderTarget2D(gd, tw, th, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        // Called before the frame's drawing begins; the caller's targets, viewport and scissor come back after.
        int targetCount = gd.RenderTargetCount;
        if (targetCount > 0)
        {
            if (savedTargets.Length != targetCount) savedTargets = new RenderTargetBinding[targetCount];
            gd.GetRenderTargets(savedTargets);
        }
        var viewport = gd.Viewport;
        var scissor = gd.ScissorRectangle;
        var blend = gd.BlendState;
        var b = baked.Take(tw, th);
        bool done = false;
        try
        {
            gd.SetRenderTarget(target);
            gd.Clear(XColor.Transparent);
            gd.Viewport = new Viewport(0, 0, tw, th);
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
            if (b.Texture is null) baked.Add(b, new XTexture(gd, tw, th, false, SurfaceFormat.Color));
            if (onCard)
            {
                bakeTargetUsed = frame;
                // A copy that fails turns the copies off: the label waits for the next frame's bake, read back then.
                done = GpuCopy.FromBoundTarget(b.Texture!, tw, th);
            }
            else
            {
                ReadBack(target, b.Texture!);
                done = true;
            }
        }
        finally
        {
            if (targetCount == 0) gd.SetRenderTarget(null);
            else gd.SetRenderTargets(savedTargets);
            gd.Viewport = viewport;
            gd.ScissorRectangle = scissor;
            gd.BlendState = blend;
            if (!onCard) target.Dispose();
            if (!done) baked.Drop(b);
        }
        if (!done) return null;
        baked.Keep(key, b, blockWidth);
        return b;
    }

    private RenderTargetBinding[] savedTargets = Array.Empty<RenderTargetBinding>();

    /// <summary>The target labels are baked in, kept while labels are baked (grown to the largest, in steps of 64 pixels).</summary>
    private RenderTarget2D? bakeTarget;
    private int bakeTargetUsed;

    /// <summary>Frames without a bake after which the target labels are baked in is let go.</summary>
    public const int BakeTargetKeepFrames = 600;

    private RenderTarget2D BakeTarget(GraphicsDevice gd, int w, int h)
    {
        if (bakeTarget is { } t && t.Width >= w && t.Height >= h) return t;
        int tw = Math.Max(w, bakeTarget?.Width ?? 0), th = Math.Max(h, bakeTarget?.Height ?? 0);
        bakeTarget?.Dispose();
        bakeTarget = new RenderTarget2D(gd, (tw + 63) / 64 * 64, (th + 63) / 64 * 64, false, SurfaceFormat.Color, DepthFormat.None, 0,
            RenderTargetUsage.PreserveContents);
        return bakeTarget;
    }

    /// <summary>Where the card cannot copy: the target's pixels read back into one buffer kept for every label.</summary>
    private void ReadBack(RenderTarget2D target, XTexture into)
    {
        // Read as whole pixels (not bytes), which MonoGame reads straight into the buffer instead of a temporary array.
        int n = target.Width * target.Height;
        if (readBack.Length < n) readBack = new XColor[n];
        target.GetData(0, null, readBack, 0, n);
        into.SetData(0, null, readBack, 0, n);
    }

    private XColor[] readBack = Array.Empty<XColor>();

    /// <summary>The lines of a multi-line label, split once per text value; null for a single line.</summary>
    private string[]? Lines(Text? owner, string s)
    {
        if (s.IndexOf('\n') < 0) return null;
        if (owner is null) return s.Split('\n');
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(labels, owner, out _);
        if (!ReferenceEquals(state.Source, s) || state.Lines is null)
        {
            state.Source = s;
            state.Lines = s.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        }
        return state.Lines;
    }

    public void Dispose()
    {
        baked.Clear();
        labels.Clear();
        bakeTarget?.Dispose();
        bakeTarget = null;
        fonts?.Dispose();
    }
}
