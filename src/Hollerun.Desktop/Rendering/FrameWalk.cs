using Microsoft.Xna.Framework.Graphics;
using EColor = Hollerun.Engine.Rendering.Color;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using XColor = Microsoft.Xna.Framework.Color;

namespace Hollerun.Desktop.Rendering;

/// <summary>
/// One walk of a frame: the camera's view of sprites and trails in their sorting order, then the canvases' widgets
/// in tree order, then the host's notices, written into a <see cref="DrawList"/>. On the way every picture the frame
/// shows is put on the graphics card and every outlined label is baked, so that nothing changes a texture once the
/// list is submitted.
/// </summary>
internal sealed class FrameWalk(PictureResidency<GpuPicture> pictures, TextDrawer text, GpuPicture white, SpriteBatch bakeBatch)
{
    private const int Width = Renderer.Width;
    private const int Height = Renderer.Height;

    private readonly List<WorldItem> items = new();
    private DrawList list = null!;
    private bool identity;

    private struct WorldItem
    {
        public int Order;
        public int Sequence;
        public SpriteRenderer? Sprite;
        public TrailRenderer? Trail;
        /// <summary>Its picture is waited for if not decoded yet (it is in view, or may be).</summary>
        public bool Wait;
    }

    /// <summary>What one frame shows besides the world.</summary>
    public readonly record struct Frame(bool Letterboxed, XColor Background, string? Notice, string? Hint);

    /// <summary>
    /// Fills <paramref name="into"/> with the frame. <paramref name="identity"/>: the frame is drawn one to one into
    /// the target (not letterboxed at another scale), so exact sizes and pre-scaled copies apply.
    /// </summary>
    public void Walk(World world, DrawList into, bool identity, in Frame frame)
    {
        list = into;
        this.identity = identity;
        list.Clear();
        list.SortKey = int.MinValue;
        if (frame.Letterboxed) Fill(0, 0, Width, Height, frame.Background);
        var cam = world.Render.MainCamera;
        if (cam is not null) WalkWorld(world, cam);
        list.SortKey = int.MaxValue;
        var canvases = world.Ui.SortedCanvases();
        for (int i = 0; i < canvases.Count; i++) WalkCanvas(canvases[i]);
        if (frame.Notice is not null) Notice(frame.Notice, large: true);
        else if (frame.Hint is not null) Notice(frame.Hint, large: false);
        list = null!;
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

    // ----- world -----

    private void WalkWorld(World world, Camera cam)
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
            // Every picture of the view goes up before any is drawn, in the order of the sprites; the picture of a
            // sprite out of view is not decoded here if the workers have not decoded it yet.
            var texture = s.sprite!.texture;
            bool wait = pictures.IsUp(texture) || !OutOfView(s, k, cx, cy);
            pictures.Upload(texture, wait);
            items.Add(new WorldItem { Order = s.sortingOrder, Sequence = i, Sprite = s, Wait = wait });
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
            list.SortKey = item.Order;
            if (item.Sprite is not null) Sprite(item.Sprite, item.Wait, k, cx, cy);
            else Trail(item.Trail!, k, cx, cy);
        }
        items.Clear();
    }

    private static bool Shown(SpriteRenderer s) => s.sprite is not null && s.enabled && !s.IsDestroyed && s.gameObject.activeInHierarchy;

    /// <summary>
    /// Whether a sprite lies wholly outside the target, by more than a pixel (drawn at its exact or pre-scaled size it
    /// moves by half a pixel at most): where <see cref="Sprite"/> leaves it out.
    /// </summary>
    private static bool OutOfView(SpriteRenderer r, float k, float cx, float cy)
    {
        var box = new SpriteBox(r, k);
        var (left, top) = box.Place(box.W, box.H, cx, cy);
        return left > Width + 1 || top > Height + 1 || left + box.W < -1 || top + box.H < -1;
    }

    /// <summary>A sprite's size on the target and its mirroring; mirroring turns the picture around its pivot.</summary>
    private readonly struct SpriteBox
    {
        public readonly float W, H;
        public readonly bool MirrorX, MirrorY;
        private readonly float px, py, x, y, k;

        public SpriteBox(SpriteRenderer r, float k)
        {
            var sprite = r.sprite!;
            var scale = r.transform.lossyScale;
            var pos = r.transform.position;
            float w = sprite.size.X * scale.X, h = sprite.size.Y * scale.Y;
            MirrorX = r.flipX ^ (w < 0);
            MirrorY = h < 0;
            W = MathF.Abs(w) * k;
            H = MathF.Abs(h) * k;
            px = MirrorX ? 1 - sprite.pivot.X : sprite.pivot.X;
            py = MirrorY ? 1 - sprite.pivot.Y : sprite.pivot.Y;
            x = pos.X;
            y = pos.Y;
            this.k = k;
        }

        /// <summary>The top left corner on the target of the sprite drawn <paramref name="w"/> by <paramref name="h"/>.</summary>
        public (float Left, float Top) Place(float w, float h, float cx, float cy) =>
            (Width / 2f + (x - cx) * k - px * w, Height / 2f - (y - cy) * k - (1 - py) * h);
    }

    private void Sprite(SpriteRenderer r, bool wait, float k, float cx, float cy)
    {
        var sprite = r.sprite!;
        var pic = pictures.Upload(sprite.texture, wait);
        if (pic is null) return;
        var box = new SpriteBox(r, k);
        float w = box.W, h = box.H;
        bool mirrorX = box.MirrorX, mirrorY = box.MirrorY;
        if (w < 0.01f || h < 0.01f) return;
        pic = pictures.AtSize(pic, ref w, ref h, identity);
        var (left, top) = box.Place(w, h, cx, cy);
        if (left > Width || top > Height || left + w < 0 || top + h < 0) return;
        var col = Premultiplied(r.color, 1f);
        if (col.A == 0) return;
        var effects = (mirrorX ? SpriteEffects.FlipHorizontally : SpriteEffects.None) | (mirrorY ? SpriteEffects.FlipVertically : SpriteEffects.None);
        Picture(pic, left, top, w, h, col, effects);
    }

    /// <summary>A whole picture at <paramref name="left"/>, <paramref name="top"/>: copied when it can be, else blended.</summary>
    private void Picture(GpuPicture pic, float left, float top, float w, float h, XColor col, SpriteEffects effects)
    {
        var src = pic.Source;
        var scale = new Vector2(w / src.Width, h / src.Height);
        if (IsCopy(pic, col, left, top, w, h, effects))
            list.Copy(pic.Texture, new Vector2(MathF.Round(left), MathF.Round(top)), src, col, scale, effects);
        else
            list.Quad(pic.Texture, new Vector2(left, top), src, col, scale, effects);
    }

    /// <summary>
    /// An opaque picture drawn at exactly its own size on whole pixels looks the same without blending or filtering,
    /// which a software renderer draws at a fraction of the cost (a full-screen background is most of a frame's work).
    /// </summary>
    private bool IsCopy(GpuPicture pic, XColor col, float left, float top, float w, float h, SpriteEffects effects) =>
        pic.Opaque && col == XColor.White && effects == SpriteEffects.None && identity &&
        MathF.Abs(w - pic.Source.Width) < 0.01f && MathF.Abs(h - pic.Source.Height) < 0.01f &&
        MathF.Abs(left - MathF.Round(left)) < 0.01f && MathF.Abs(top - MathF.Round(top)) < 0.01f;

    private void Trail(TrailRenderer t, float k, float cx, float cy)
    {
        int n = Math.Min(t.PointCount, TrailRenderer.Capacity);
        float life = MathF.Max(0.0001f, t.time);
        var strip = list.StripSpace(n * 2);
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
        list.Strip(v);
    }

    // ----- canvases -----

    private void WalkCanvas(Canvas canvas)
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
                if (c is Text label) Label(label, rt, alpha, sx, sy);
                else if (c is Image img) Image(img, rt, alpha, sx, sy);
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], alpha, sx, sy);
    }

    private void Image(Image img, RectTransform rt, float alpha, float sx, float sy)
    {
        // An image's picture is on the card whether or not this frame shows it, as the scene's pictures are.
        var pic = img.sprite is { } pre ? pictures.Upload(pre.texture) : null;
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
        if (pic is null) return;
        var src = pic.Source;
        var b = sprite.border;
        if (img.type == ImageType.Sliced && (b.X > 0 || b.Y > 0 || b.Z > 0 || b.W > 0))
        {
            Sliced(pic, b, sprite.pixelsPerUnit, x, y, w, h, sx, sy, col);
            return;
        }
        if (img.preserveAspect && src.Height > 0)
        {
            float aspect = (float)src.Width / src.Height;
            if (w / h > aspect) { float nw = h * aspect; x += (w - nw) / 2; w = nw; }
            else { float nh = w / aspect; y += (h - nh) / 2; h = nh; }
        }
        pic = pictures.AtSize(pic, ref w, ref h, identity);
        Picture(pic, x, y, w, h, col, SpriteEffects.None);
    }

    /// <summary>Nine pieces: corners unstretched, edges stretched along one axis, the middle along both.</summary>
    private void Sliced(GpuPicture pic, System.Numerics.Vector4 border, float ppu, float x, float y, float w, float h,
        float sx, float sy, XColor col)
    {
        var region = pic.Source;
        var tex = (Width: region.Width, Height: region.Height);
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
                list.Quad(pic.Texture, new Vector2(dstX[column], dstY[row]), src, col,
                    new Vector2(dstW[column] / srcW[column], dstH[row] / srcH[row]), SpriteEffects.None, point: false);
            }
        }
    }

    private void Label(Text label, RectTransform rt, float alpha, float sx, float sy)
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
        text.PrepareGlyphs(label, label.text, label.fontSize * sy);
        text.Prepare(bakeBatch, label, label.text, label.fontSize * sy, col, outline, 2f * sy);
        text.Draw(list, label, label.text, label.fontSize * sy, scale, label.alignment,
            r.x * sx, r.y * sy, r.width * sx, r.height * sy, col, outline, 2f * sy, alpha);
    }

    // ----- notices -----

    private void Notice(string message, bool large)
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
        text.Draw(list, null, message, size, 1f, TextAnchor.MiddleCenter, x, y, w, h, fore, null, 0f);
    }

    private void Fill(float x, float y, float w, float h, XColor col)
    {
        var src = white.Source;
        // One colour: point sampling gives what filtering would.
        list.Quad(white.Texture, new Vector2(x, y), src, col, new Vector2(w / src.Width, h / src.Height), SpriteEffects.None, point: true);
    }

    /// <summary>An engine colour (tints may run a little over 1) as a premultiplied drawing colour.</summary>
    internal static XColor Premultiplied(EColor c, float alpha)
    {
        float a = Math.Clamp(c.a * alpha, 0f, 1f);
        return new XColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }
}
