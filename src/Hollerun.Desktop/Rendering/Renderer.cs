using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using Hollerun.Desktop.Host;
using EColor = Hollerun.Engine.Rendering.Color;
using ETexture = Hollerun.Engine.Rendering.Texture2D;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using XColor = Microsoft.Xna.Framework.Color;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Hollerun.Desktop.Rendering;

/// <summary>
/// Draws a world into a 1280×720 target: the camera's view of sprites and trails, then the canvases, then the host's
/// notices. Everything it needs per frame is kept between frames, so steady drawing does not allocate.
/// </summary>
internal sealed class Renderer : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly Quads quads;
    private readonly DrawTrace? trace = DrawTrace.FromEnvironment();
    private readonly Atlas atlas;
    private readonly GpuPicture white;
    private readonly ReadAhead readAhead = new(DecodeQueue.Add);
    // Made once: a lambda over this renderer would be a new delegate every frame.
    private readonly Action<ETexture> uploadAhead;
    private readonly BasicEffect trailEffect;
    private readonly VertexPositionColor[] strip = new VertexPositionColor[TrailRenderer.Capacity * 2];
    private readonly List<WorldItem> items = new();
    private readonly TextDrawer text;
    private static readonly object LetGoMark = new();
    private readonly ConditionalWeakTable<ETexture, object> letGo = new();
    private int frame;
    private bool batching;
    private bool copying;
    private bool pointSampled;
    private bool prepass;
    private bool identity = true;
    private Microsoft.Xna.Framework.Matrix transform = Microsoft.Xna.Framework.Matrix.Identity;

    private struct WorldItem
    {
        public int Order;
        public int Sequence;
        public SpriteRenderer? Sprite;
        public TrailRenderer? Trail;
    }

    private static bool Before(in WorldItem a, in WorldItem b) => a.Order != b.Order ? a.Order < b.Order : a.Sequence < b.Sequence;

    /// <summary>Insertion sort: stable, and List.Sort with a comparer allocates a delegate on every call.</summary>
    private static void SortItems(List<WorldItem> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && Before(x, list[j])) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    public Renderer(GraphicsDevice device)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        quads = new Quads(batch) { Trace = trace, SelectSampler = Sampling };
        uploadAhead = t => Upload(t);
        atlas = new Atlas(device);
        white = atlas.Add(ETexture.Solid("white", EColor.White, 1, 1));
        trailEffect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = false, LightingEnabled = false };
        trailEffect.Projection = Microsoft.Xna.Framework.Matrix.CreateOrthographicOffCenter(0, Width, Height, 0, 0, 1);
        trailEffect.View = Microsoft.Xna.Framework.Matrix.Identity;
        trailEffect.World = Microsoft.Xna.Framework.Matrix.Identity;
        text = new TextDrawer();
        text.UseDevice(device);
    }

    public string? FontProblem => text.Problem;

    /// <summary>Label textures baked since the start.</summary>
    public int LabelsBaked => text.Bakes;

    /// <summary>
    /// Draws the frame into the current render target, scaled into <paramref name="area"/> (the letterboxed game area of
    /// the window, or the whole of a 1280×720 target); <paramref name="notice"/> and <paramref name="hint"/> go on top.
    /// Outside the area the target is black.
    /// </summary>
    public void Draw(World world, Microsoft.Xna.Framework.Rectangle area, string? notice, string? hint)
    {
        bool rehearsal = rehearsing;
        var cam = world.Render.MainCamera;
        var background = cam is null ? XColor.Black : Opaque(cam.backgroundColor);
        var full = device.Viewport;
        var canvases = world.Ui.SortedCanvases();
        // Marks of the start-up trace, in the first frame and in its rehearsal.
        string? mark = frame > 0 ? null : rehearsal ? "rehearsal: " : "first frame: ";
        int uploadedBefore = PicturesUploaded;
        // Pictures read ahead for the scene, and pre-scaled copies, go up while nothing of this frame is drawn yet:
        // changing a texture that drawn quads still wait on makes the software renderer draw those first. The first
        // frame has no time to spare for them.
        if (frame > 0) UploadAhead();
        // Then the frame's own pictures, if any is new, and the labels to bake.
        prepass = true;
        if (cam is not null) UploadWorld(world);
        for (int i = 0; i < canvases.Count; i++) DrawCanvas(canvases[i]);
        prepass = false;
        if (mark is not null) StartupTrace.Mark(mark + "pictures uploaded (" + (PicturesUploaded - uploadedBefore) + " new)");
        bool letterboxed = area.X > 0 || area.Y > 0 || area.Width < full.Width || area.Height < full.Height;
        device.Clear(letterboxed ? XColor.Black : background);
        device.Viewport = new Viewport(area.X, area.Y, Math.Max(1, area.Width), Math.Max(1, area.Height));
        transform = Microsoft.Xna.Framework.Matrix.CreateScale(area.Width / (float)Width, area.Height / (float)Height, 1f);
        identity = area.Width == Width && area.Height == Height;
        quads.Scale = new Vector2(area.Width / (float)Width, area.Height / (float)Height);
        if (!rehearsal) trace?.Frame();
        copying = false;
        Begin();
        if (letterboxed) Fill(0, 0, Width, Height, background);
        if (cam is not null) DrawWorld(world, cam);
        if (mark is not null) StartupTrace.Mark(mark + "world drawn");
        for (int i = 0; i < canvases.Count; i++) DrawCanvas(canvases[i]);
        if (mark is not null) StartupTrace.Mark(mark + "canvases drawn");
        if (notice is not null) DrawNotice(notice, large: true);
        else if (hint is not null) DrawNotice(hint, large: false);
        End();
        device.Viewport = full;
        if (rehearsal) return;
        text.EndFrame();
        if (++frame % 30 == 0) LetGo();
    }

    private bool rehearsing;

    /// <summary>Pictures put on the graphics card since the start (each time one is uploaded again, too).</summary>
    public int PicturesUploaded { get; private set; }

    /// <summary>A rehearsal draws into one pixel only: its shaders and uploads are those of the frame, its pixels none.</summary>
    private readonly RasterizerState onePixel = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private RasterizerState Rasterizer => rehearsing ? onePixel : RasterizerState.CullNone;

    /// <summary>
    /// Draws the frame once without it counting as one (nothing traced, nothing counted, nothing presented): the
    /// window calls it in the time its frame clock waits before the first frame, so that what a first frame costs only
    /// once (the uploads of the scene's pictures, the software renderer compiling a shader for each drawing state, the
    /// glyphs) is paid then and the first frame is drawn as fast as the next ones.
    /// </summary>
    public void Rehearse(World world, Microsoft.Xna.Framework.Rectangle area)
    {
        rehearsing = true;
        quads.Trace = null;
        var scissor = device.ScissorRectangle;
        device.ScissorRectangle = new Microsoft.Xna.Framework.Rectangle(0, 0, 1, 1);
        try { Draw(world, area, null, null); }
        finally
        {
            device.ScissorRectangle = scissor;
            rehearsing = false;
            quads.Trace = trace;
        }
    }

    private void Fill(float x, float y, float w, float h, XColor col)
    {
        Copying(false);
        var src = white.Source;
        // One colour: point sampling gives what filtering would.
        quads.Draw(white.Texture, new Vector2(x, y), src, col, new Vector2(w / src.Width, h / src.Height), SpriteEffects.None, point: true);
    }

    private void Begin()
    {
        if (batching) return;
        if (copying)
            batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, Rasterizer,
                null, transform);
        else
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, pointSampled ? SamplerState.PointClamp : SamplerState.LinearClamp,
                DepthStencilState.None, Rasterizer, null, transform);
        batching = true;
        quads.Copying = copying;
    }

    /// <summary>
    /// An opaque picture drawn at exactly its own size on whole pixels looks the same without blending or filtering,
    /// which a software renderer draws at a fraction of the cost (a full-screen background is most of a frame's work).
    /// </summary>
    private void Copying(bool value)
    {
        if (value == copying) return;
        End();
        copying = value;
        Begin();
    }

    /// <summary>
    /// Blended quads drawn one texel to one pixel (pictures at their own size or pre-scaled to the size they are drawn
    /// at, text at its rasterised size, plain colours) are point-sampled, which a software renderer draws at a good
    /// part less cost than filtered ones and which looks the same; only pictures drawn at another scale are filtered.
    /// </summary>
    private void Sampling(bool point)
    {
        if (copying || point == pointSampled) return;
        End();
        pointSampled = point;
        Begin();
    }

    private bool IsCopy(GpuPicture pic, XColor col, float left, float top, float w, float h, SpriteEffects effects) =>
        pic.Opaque && col == XColor.White && effects == SpriteEffects.None && identity &&
        MathF.Abs(w - pic.Source.Width) < 0.01f && MathF.Abs(h - pic.Source.Height) < 0.01f &&
        MathF.Abs(left - MathF.Round(left)) < 0.01f && MathF.Abs(top - MathF.Round(top)) < 0.01f;

    private void End()
    {
        if (!batching) return;
        batch.End();
        batching = false;
    }

    // ----- world -----

    private void DrawWorld(World world, Camera cam)
    {
        float k = Height / (2f * MathF.Max(0.01f, cam.orthographicSize)); // target pixels per world unit
        var c = cam.transform.position;
        float cx = c.X, cy = c.Y;

        items.Clear();
        var sprites = world.Render.Sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (!Shown(s)) continue;
            items.Add(new WorldItem { Order = s.sortingOrder, Sequence = i, Sprite = s });
        }
        var trails = world.Render.Trails;
        for (int i = 0; i < trails.Count; i++)
        {
            var t = trails[i];
            if (t.PointCount < 2 || !t.enabled || t.IsDestroyed || !t.gameObject.activeInHierarchy) continue;
            items.Add(new WorldItem { Order = t.sortingOrder, Sequence = sprites.Count + i, Trail = t });
        }
        SortItems(items);

        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Sprite is not null) DrawSprite(item.Sprite, k, cx, cy);
            else DrawTrail(item.Trail!, k, cx, cy);
        }
        items.Clear();
    }

    private static bool Shown(SpriteRenderer s) => s.sprite is not null && s.enabled && !s.IsDestroyed && s.gameObject.activeInHierarchy;

    private void UploadWorld(World world)
    {
        var sprites = world.Render.Sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (!Shown(s)) continue;
            Upload(s.sprite!.texture);
        }
    }

    private void DrawSprite(SpriteRenderer r, float k, float cx, float cy)
    {
        var sprite = r.sprite!;
        var pic = Upload(sprite.texture);
        if (pic is null) return;
        var scale = r.transform.lossyScale;
        var pos = r.transform.position;
        var size = sprite.size;
        float w = size.X * scale.X, h = size.Y * scale.Y;
        bool mirrorX = r.flipX ^ (w < 0), mirrorY = h < 0;
        w = MathF.Abs(w) * k;
        h = MathF.Abs(h) * k;
        if (w < 0.01f || h < 0.01f) return;
        pic = AtSize(pic, ref w, ref h);
        // Mirroring turns the picture around its pivot.
        float px = mirrorX ? 1 - sprite.pivot.X : sprite.pivot.X;
        float py = mirrorY ? 1 - sprite.pivot.Y : sprite.pivot.Y;
        float left = Width / 2f + (pos.X - cx) * k - px * w;
        float top = Height / 2f - (pos.Y - cy) * k - (1 - py) * h;
        if (left > Width || top > Height || left + w < 0 || top + h < 0) return;
        var col = Premultiplied(r.color, 1f);
        if (col.A == 0) return;
        var effects = (mirrorX ? SpriteEffects.FlipHorizontally : SpriteEffects.None) | (mirrorY ? SpriteEffects.FlipVertically : SpriteEffects.None);
        var src = pic.Source;
        bool copy = IsCopy(pic, col, left, top, w, h, effects);
        Copying(copy);
        if (copy) { left = MathF.Round(left); top = MathF.Round(top); }
        quads.Draw(pic.Texture, new Vector2(left, top), src, col, new Vector2(w / src.Width, h / src.Height), effects);
    }

    private void DrawTrail(TrailRenderer t, float k, float cx, float cy)
    {
        int n = Math.Min(t.PointCount, TrailRenderer.Capacity);
        float life = MathF.Max(0.0001f, t.time);
        int v = 0;
        for (int i = 0; i < n; i++)
        {
            var (p, age) = t.GetPoint(i);
            // Direction along the ribbon from the neighbours, for the sideways offset of the two edges.
            var prev = t.GetPoint(Math.Max(0, i - 1)).point;
            var next = t.GetPoint(Math.Min(n - 1, i + 1)).point;
            float dx = (next.X - prev.X) * k, dy = -(next.Y - prev.Y) * k;
            float len = MathF.Sqrt(dx * dx + dy * dy);
            if (len < 1e-4f) { dx = 1; dy = 0; len = 1; }
            float u = Math.Clamp(age / life, 0f, 1f);
            float half = (t.startWidth + (t.endWidth - t.startWidth) * u) * k / 2f;
            var col = Premultiplied(EColor.Lerp(t.startColor, t.endColor, u), 1f);
            float sx = Width / 2f + (p.X - cx) * k, sy = Height / 2f - (p.Y - cy) * k;
            float nx = -dy / len * half, ny = dx / len * half;
            strip[v++] = new VertexPositionColor(new Microsoft.Xna.Framework.Vector3(sx + nx, sy + ny, 0), col);
            strip[v++] = new VertexPositionColor(new Microsoft.Xna.Framework.Vector3(sx - nx, sy - ny, 0), col);
        }
        if (v < 4) return;
        Copying(false);
        // The ribbon is not a sprite: pause the batch so the drawing order stays that of the sorting orders.
        End();
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = Rasterizer;
        trace?.Strip(strip.AsSpan(0, v), quads.Scale);
        var passes = trailEffect.CurrentTechnique.Passes;
        for (int i = 0; i < passes.Count; i++)
        {
            passes[i].Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleStrip, strip, 0, v - 2);
        }
        Begin();
    }

    // ----- canvases -----

    private void DrawCanvas(Canvas canvas)
    {
        var res = canvas.referenceResolution;
        float sx = res.X > 0 ? Width / res.X : 1f, sy = res.Y > 0 ? Height / res.Y : 1f;
        Visit(canvas.transform, 1f, sx, sy);
    }

    private void Visit(Transform t, float alpha, float sx, float sy)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && !g.IsDestroyed) alpha *= Math.Clamp(g.alpha, 0f, 1f);
        if (alpha <= 0.001f) return;
        RectTransform? rt = null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectTransform r && !r.IsDestroyed) { rt = r; break; }
        if (rt is not null)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed || !c.enabled) continue;
                if (c is Text label) DrawText(label, rt, alpha, sx, sy);
                else if (c is Image img)
                {
                    if (!prepass) DrawImage(img, rt, alpha, sx, sy);
                    else if (img.sprite is { } pre) Upload(pre.texture);
                }
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], alpha, sx, sy);
    }

    private void DrawImage(Image img, RectTransform rt, float alpha, float sx, float sy)
    {
        var r = rt.CanvasRect();
        float x = r.x * sx, y = r.y * sy, w = r.width * sx, h = r.height * sy;
        if (w <= 0.01f || h <= 0.01f) return;
        var col = Premultiplied(img.color * img.tint, alpha);
        if (col.A == 0) return;
        var sprite = img.sprite;
        if (sprite is null)
        {
            Fill(x, y, w, h, col);
            return;
        }
        var pic = Upload(sprite.texture);
        if (pic is null) return;
        var src = pic.Source;
        var b = sprite.border;
        if (img.type == ImageType.Sliced && (b.X > 0 || b.Y > 0 || b.Z > 0 || b.W > 0))
        {
            DrawSliced(pic, b, sprite.pixelsPerUnit, x, y, w, h, sx, sy, col);
            return;
        }
        if (img.preserveAspect && src.Height > 0)
        {
            float aspect = (float)src.Width / src.Height;
            if (w / h > aspect) { float nw = h * aspect; x += (w - nw) / 2; w = nw; }
            else { float nh = w / aspect; y += (h - nh) / 2; h = nh; }
        }
        pic = AtSize(pic, ref w, ref h);
        src = pic.Source;
        bool copy = IsCopy(pic, col, x, y, w, h, SpriteEffects.None);
        Copying(copy);
        if (copy) { x = MathF.Round(x); y = MathF.Round(y); }
        quads.Draw(pic.Texture, new Vector2(x, y), src, col, new Vector2(w / src.Width, h / src.Height), SpriteEffects.None);
    }

    /// <summary>Nine pieces: corners unstretched, edges stretched along one axis, the middle along both.</summary>
    private void DrawSliced(GpuPicture pic, System.Numerics.Vector4 border, float ppu, float x, float y, float w, float h,
        float sx, float sy, XColor col)
    {
        var region = pic.Source;
        var tex = (Width: region.Width, Height: region.Height);
        Copying(false);
        // Border in texture pixels: left, top, right, bottom.
        int tl = (int)border.X, tt = (int)border.Y, tr = (int)border.Z, tb = (int)border.W;
        tl = Math.Clamp(tl, 0, tex.Width); tr = Math.Clamp(tr, 0, tex.Width - tl);
        tt = Math.Clamp(tt, 0, tex.Height); tb = Math.Clamp(tb, 0, tex.Height - tt);
        // A picture at 100 pixels per unit shows one texture pixel per canvas unit.
        float unit = ppu > 0 ? 100f / ppu : 1f;
        float l = tl * unit * sx, rgt = tr * unit * sx, top = tt * unit * sy, bot = tb * unit * sy;
        // A rectangle smaller than its borders shrinks them in proportion.
        if (l + rgt > w && l + rgt > 0) { float f = w / (l + rgt); l *= f; rgt *= f; }
        if (top + bot > h && top + bot > 0) { float f = h / (top + bot); top *= f; bot *= f; }

        int midW = tex.Width - tl - tr, midH = tex.Height - tt - tb;
        float dmw = w - l - rgt, dmh = h - top - bot;
        Span<int> srcX = stackalloc int[] { 0, tl, tl + midW };
        Span<int> srcW = stackalloc int[] { tl, midW, tr };
        Span<int> srcY = stackalloc int[] { 0, tt, tt + midH };
        Span<int> srcH = stackalloc int[] { tt, midH, tb };
        Span<float> dstX = stackalloc float[] { x, x + l, x + l + dmw };
        Span<float> dstW = stackalloc float[] { l, dmw, rgt };
        Span<float> dstY = stackalloc float[] { y, y + top, y + top + dmh };
        Span<float> dstH = stackalloc float[] { top, dmh, bot };
        for (int row = 0; row < 3; row++)
        {
            if (srcH[row] <= 0 || dstH[row] <= 0.01f) continue;
            for (int column = 0; column < 3; column++)
            {
                if (srcW[column] <= 0 || dstW[column] <= 0.01f) continue;
                var src = new Microsoft.Xna.Framework.Rectangle(region.X + srcX[column], region.Y + srcY[row], srcW[column], srcH[row]);
                // Filtered as a whole: switching the sampler between its pieces would split the batch nine times.
                quads.Draw(pic.Texture, new Vector2(dstX[column], dstY[row]), src, col,
                    new Vector2(dstW[column] / srcW[column], dstH[row] / srcH[row]), SpriteEffects.None, point: false);
            }
        }
    }

    private void DrawText(Text label, RectTransform rt, float alpha, float sx, float sy)
    {
        if (string.IsNullOrEmpty(label.text)) return;
        var r = rt.CanvasRect();
        float scale = MathF.Abs(rt.CanvasScale());
        if (scale < 0.01f) return;
        // The label's own colours, and the fade of its groups apart: a fading label keeps its baked texture.
        var col = Premultiplied(label.color * label.tint, 1f);
        if ((col * alpha).A == 0) return;
        var oc = label.outlineColor;
        XColor? outline = oc.a > 0 ? Premultiplied(oc, Math.Clamp(label.color.a, 0f, 1f)) : null;
        if (prepass)
        {
            text.PrepareGlyphs(label, label.text, label.fontSize * sy);
            text.Prepare(batch, label, label.text, label.fontSize * sy, col, outline, 2f * sy);
            return;
        }
        Copying(false);
        text.Draw(quads, label, label.text, label.fontSize * sy, scale, label.alignment,
            r.x * sx, r.y * sy, r.width * sx, r.height * sy, col, outline, 2f * sy, alpha);
    }

    // ----- notices -----

    private void DrawNotice(string message, bool large)
    {
        float size = large ? 24f : 18f;
        var m = text.Measure(message, size);
        if (m.X <= 0) return;
        float padX = 18f, padY = 8f;
        float w = m.X + 2 * padX, h = m.Y + 2 * padY;
        // The hint sits bottom-right, away from the game's own panels; a problem is centred where it is seen.
        float x = large ? (Width - w) / 2f : Width - w - 12f;
        float y = Height - h - 12f;
        var back = large ? new XColor(0, 0, 0) * 0.78f : new XColor(0, 0, 0) * 0.45f;
        Fill(x, y, w, h, back);
        var fore = large ? new XColor(255, 236, 179) : XColor.White * 0.8f;
        text.Draw(quads, null, message, size, 1f, TextAnchor.MiddleCenter, x, y, w, h, fore, null, 0f);
    }

    // ----- helpers -----

    /// <summary>
    /// The engine texture on the graphics card (in an atlas page when small), uploaded on first use. A large picture
    /// whose texture was let go, and that the scene on now did not ask for, is decoded again on a worker and left out
    /// of the frames until it is ready (null).
    /// </summary>
    private GpuPicture? Upload(ETexture t)
    {
        if (t.HostHandle is GpuPicture cached && !cached.Texture.IsDisposed)
        {
            cached.LastDrawn = frame;
            return cached;
        }
        // The scene's own pictures are waited for (they were queued when the scene asked for them), so that a scene
        // never shows without one; a promotion picture shown again appears when it is ready.
        if (letGo.TryGetValue(t, out _) && t.CanDecodeAgain && !t.IsPrepared && !t.IsDecoded && !t.AskedByThisScene)
        {
            DecodeQueue.Add(t);
            return null;
        }
        if (t.CanDecodeAgain && !t.AskedByThisScene && (long)t.width * t.height * 4 >= StripsFrom)
        {
            GoUpInStrips(t);
            return null;
        }
        return Uploaded(atlas.Add(t), t);
    }

    /// <summary>A picture now all on the graphics card: drawn from its texture from here on.</summary>
    private GpuPicture Uploaded(GpuPicture picture, ETexture t)
    {
        PicturesUploaded++;
        picture.LastDrawn = frame;
        t.HostHandle = picture;
        // The graphics card holds the picture now; the engine decodes it again only if something else asks.
        t.ReleasePixels();
        // The pixels of a very large picture (a promotion) are garbage now, and so are its decoder's buffers: a
        // background collection takes them back before the next one is decoded, instead of the heap growing.
        if ((long)t.width * t.height * 4 >= CollectAfterBytes && t.CanDecodeAgain) GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        return picture;
    }

    /// <summary>
    /// Bytes of pixels from which a picture that the scene on now did not ask for (a promotion's, up to 2048 × 2048)
    /// goes up a strip a frame: whole, its upload held a frame for 50-70 ms. It is left out of the frames until it is
    /// all up, as when it is decoded again.
    /// </summary>
    public const long StripsFrom = 8L << 20;

    /// <summary>Bytes of such a picture put up in one frame (a 2048 × 2048 picture in eight frames).</summary>
    public const int StripBytes = 2 << 20;

    private sealed class Strips(ETexture owner, XTexture texture, byte[] pixels)
    {
        public ETexture Owner { get; } = owner;
        public XTexture Texture { get; } = texture;
        public byte[] Pixels { get; } = pixels;
        public int Rows;
        public bool Opaque = true;
    }

    private readonly List<Strips> goingUp = new();

    private void GoUpInStrips(ETexture t)
    {
        foreach (var g in goingUp) if (ReferenceEquals(g.Owner, t)) return;
        // Its premultiplied pixels are made on a worker; until then it waits.
        if (!t.IsPrepared)
        {
            DecodeQueue.Add(t);
            return;
        }
        goingUp.Add(new Strips(t, atlas.NewOwnTexture(t.width, t.height), t.PremultipliedPixels()));
    }

    /// <summary>Puts up the next strip of the first picture going up in strips; a picture all up is drawn from then on.</summary>
    private void NextStrip()
    {
        if (goingUp.Count == 0) return;
        var g = goingUp[0];
        int w = g.Texture.Width, h = g.Texture.Height;
        int rows = Math.Min(h - g.Rows, Math.Max(1, StripBytes / (w * 4)));
        int start = g.Rows * w * 4, count = rows * w * 4;
        var px = g.Pixels;
        for (int i = start + 3; i < start + count && g.Opaque; i += 4) g.Opaque = px[i] == 255;
        g.Texture.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, g.Rows, w, rows), px, start, count);
        g.Rows += rows;
        if (g.Rows < h) return;
        goingUp.RemoveAt(0);
        Uploaded(atlas.Adopt(g.Texture, g.Owner, g.Opaque), g.Owner);
    }

    /// <summary>Pixels of a picture (in bytes) whose upload is followed by a background collection.</summary>
    public const long CollectAfterBytes = 8L << 20;

    /// <summary>
    /// Lets go the textures of large pictures that are no longer shown: those undrawn for <see cref="PictureBudget.KeepFrames"/> that
    /// the scene on now did not ask for (another scene's pictures, promotion pictures), and then, while the large
    /// pictures hold more than <see cref="PictureBudget.MaxBytes"/>, the longest undrawn of those not drawn in the last frames.
    /// Only pictures that can be decoded again go; the small ones stay in their pages.
    /// </summary>
    private void LetGo()
    {
        var own = atlas.Own;
        var state = new PictureBudget.Picture[own.Count];
        for (int i = 0; i < own.Count; i++)
        {
            var p = own[i];
            state[i] = new PictureBudget.Picture(p.LastDrawn, p.Owner!.AskedByThisScene, p.Owner.CanDecodeAgain, p.Bytes);
        }
        var gone = PictureBudget.LetGoOrder(state, frame);
        var release = new GpuPicture[gone.Count];
        for (int i = 0; i < gone.Count; i++) release[i] = own[gone[i]];
        foreach (var p in release) Release(p);
    }

    private void Release(GpuPicture p)
    {
        var t = p.Owner!;
        atlas.Release(p);
        if (ReferenceEquals(t.HostHandle, p)) t.HostHandle = null;
        letGo.AddOrUpdate(t, LetGoMark);
    }

    /// <summary>Large pictures on the graphics card now, and their bytes (for tests and figures).</summary>
    internal (int Count, long Bytes) LargePictures => (atlas.Own.Count, atlas.OwnBytes);

    /// <summary>Frames in a row a picture is drawn at one size before a copy pre-scaled to that size is made.</summary>
    public const int SteadyFrames = 30;

    /// <summary>Sizes looked at for one picture at most; a picture drawn at ever new sizes (a tween) starts over.</summary>
    private const int MaxSizes = 8;

    private readonly List<(GpuPicture Picture, int W, int H, DrawnSize Size)> toScale = new();
    private readonly List<(int W, int H)> staleSizes = new();

    /// <summary>Pre-scaled copies made since the start (for figures).</summary>
    public int PicturesScaled { get; private set; }

    /// <summary>
    /// The picture to draw at <paramref name="w"/> × <paramref name="h"/> target pixels: itself when that is its own
    /// size to half a pixel (the size is then made exact), its copy pre-scaled to that size when there is one, else
    /// itself, drawn filtered. A small picture drawn at one size for <see cref="SteadyFrames"/> frames in a row gets
    /// such a copy (made from its pixels, decoded again on a worker, with a good filter); pictures drawn at a changing
    /// size (tweens) keep being filtered as they are drawn.
    /// </summary>
    private GpuPicture AtSize(GpuPicture pic, ref float w, ref float h)
    {
        int W = (int)MathF.Round(w), H = (int)MathF.Round(h);
        if (W == pic.Source.Width && H == pic.Source.Height)
        {
            w = W;
            h = H;
            return pic;
        }
        var owner = pic.Owner;
        if (!identity || W < 1 || H < 1 || owner is null || pic.Source.Width > Atlas.MaxSide || pic.Source.Height > Atlas.MaxSide ||
            W > Atlas.MaxSide || H > Atlas.MaxSide) return pic;
        var sizes = pic.Sizes ??= new Dictionary<(int W, int H), DrawnSize>();
        if (!sizes.TryGetValue((W, H), out var seen))
        {
            if (sizes.Count >= MaxSizes)
            {
                // Ever new sizes: forget those without a copy.
                foreach (var kv in sizes) if (kv.Value.Scaled is null && !kv.Value.Asked) staleSizes.Add(kv.Key);
                foreach (var key in staleSizes) sizes.Remove(key);
                staleSizes.Clear();
                if (sizes.Count >= MaxSizes) return pic;
            }
            seen = new DrawnSize();
            sizes[(W, H)] = seen;
        }
        if (seen.Scaled is { } scaled)
        {
            scaled.LastDrawn = frame;
            w = W;
            h = H;
            return scaled;
        }
        if (seen.LastFrame != frame)
        {
            seen.Streak = seen.LastFrame == frame - 1 ? seen.Streak + 1 : 1;
            seen.LastFrame = frame;
        }
        if (seen.Streak >= SteadyFrames && !seen.Asked)
        {
            seen.Asked = true;
            toScale.Add((pic, W, H, seen));
            if (owner.CanDecodeAgain && !owner.IsPrepared && !owner.IsDecoded) DecodeQueue.Add(owner);
        }
        return pic;
    }

    /// <summary>Makes one pre-scaled copy whose picture's pixels are ready (a frame's share).</summary>
    private void ScaleOne()
    {
        for (int i = 0; i < toScale.Count; i++)
        {
            var (pic, w, h, seen) = toScale[i];
            var t = pic.Owner!;
            if (t.CanDecodeAgain && !t.IsPrepared && !t.IsDecoded) continue;
            toScale.RemoveAt(i);
            var px = t.PremultipliedPixels();
            seen.Scaled = atlas.Add(PictureScaler.Scale(px, t.width, t.height, w, h), w, h, t);
            seen.Scaled.LastDrawn = frame;
            PicturesScaled++;
            // The card holds both now.
            if (t.HostHandle is not null) t.ReleasePixels();
            return;
        }
    }

    /// <summary>
    /// Uploads pictures that the scene on now asked for and that are not drawn yet, a few a frame, so that their first
    /// drawing costs nothing; the other scenes' pictures wait until a scene asks for them.
    /// </summary>
    private void UploadAhead()
    {
        readAhead.Step(Assets.Loaded, uploadAhead, 1.0, static t => t.AskedByThisScene);
        ScaleOne();
        NextStrip();
    }

    private static XColor Opaque(EColor c) => new(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), 1f);

    /// <summary>An engine colour (tints may run a little over 1) as a premultiplied drawing colour.</summary>
    internal static XColor Premultiplied(EColor c, float alpha)
    {
        float a = Math.Clamp(c.a * alpha, 0f, 1f);
        return new XColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    public void Dispose()
    {
        onePixel.Dispose();
        foreach (var g in goingUp) g.Texture.Dispose();
        goingUp.Clear();
        text.Dispose();
        trace?.Dispose();
        trailEffect.Dispose();
        atlas.Dispose();
        batch.Dispose();
    }
}
