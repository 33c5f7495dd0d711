using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using XColor = Microsoft.Xna.Framework.Color;

namespace Hollerun.Desktop.Rendering;

/// <summary>
/// What of a frame has to be drawn again, when the frame before it is kept in a layer of its own (a render target the
/// size of the game area). A menu, a dialog or a promotion changes in a few small places a frame (a breathing
/// character, a meter, a bobbing icon) while the rest, dimmed layers and large panels included, stays as it was; a
/// software renderer pays for every pixel of every layer it blends, so such a frame is drawn far more cheaply as the
/// kept layer, redrawn only inside the rectangles where this frame's list differs from the last one's, and copied to
/// the screen once. Inside those rectangles the whole list is drawn again in its order (clipped to them), so every
/// pixel is exactly what drawing the whole list would give: outside them, every item that covers a pixel is the same,
/// in the same order, as in the frame the layer holds.
/// <para>
/// Frames that change much (a round's course moving, a dialog opening) are drawn straight to the screen, as before,
/// and the layer is dropped; after <see cref="CalmFrames"/> frames in a row that change little it is drawn whole once
/// and kept from then on. This class only decides; <see cref="Renderer"/> draws.
/// </para>
/// </summary>
internal sealed class RetainedFrame
{
    /// <summary>Rectangles redrawn a frame at most: more are merged, the two whose union adds the fewest pixels first.</summary>
    public const int MaxRects = 4;

    /// <summary>A frame whose changed rectangles cover more than this share of the area is drawn straight to the screen.</summary>
    public const float MaxDirtyShare = 0.4f;

    /// <summary>Frames in a row within <see cref="MaxDirtyShare"/> before the layer is made.</summary>
    public const int CalmFrames = 2;

    /// <summary>Items looked ahead in either list, when two differ, for the place where the lists agree again.</summary>
    private const int Lookahead = 8;

    /// <summary>Pixels added around each changed item: filtering and rounding never reach further.</summary>
    private const int Margin = 2;

    public enum Mode
    {
        /// <summary>The list straight to the screen; no layer is kept.</summary>
        Direct,
        /// <summary>The whole list into the layer (cleared first), which is then copied to the screen.</summary>
        Whole,
        /// <summary>The list into the layer inside <see cref="Dirty"/> only (none: nothing changed), then the copy.</summary>
        Changed,
    }

    /// <summary>What a layer depends on besides the list: its size, the scale of the items and the colour under them.</summary>
    public readonly record struct Frame(int Width, int Height, Vector2 Scale, XColor Clear);

    private Rectangle[] itemPixels = new Rectangle[256];
    private DrawItem[] previous = new DrawItem[256];
    private ulong[] previousHashes = new ulong[256];
    private int previousCount;
    private VertexPositionColor[] previousVertices = new VertexPositionColor[256];
    private ulong[] hashes = new ulong[256];
    private readonly Rectangle[] dirty = new Rectangle[MaxRects + 1];
    private int dirtyCount;
    private long dirtyPixels;
    private int calm;
    private Frame held;
    private bool hasPrevious;

    /// <summary>Whether the layer holds the last frame planned (drawn whole or in its changed rectangles since).</summary>
    public bool Holding { get; private set; }

    /// <summary>The rectangles (in the layer's pixels) to draw again in a <see cref="Mode.Changed"/> frame.</summary>
    public ReadOnlySpan<Rectangle> Dirty => dirty.AsSpan(0, dirtyCount);

    /// <summary>
    /// The layer's pixels each item of the list last planned can touch (<see cref="Dirty"/>'s units), so that a changed
    /// rectangle is drawn again from the items that reach into it only.
    /// </summary>
    public ReadOnlySpan<Rectangle> ItemPixels => itemPixels.AsSpan(0, previousCount);

    /// <summary>Frames planned whole into the layer so far.</summary>
    public int WholeRenders { get; private set; }

    /// <summary>Rectangles planned to be drawn again so far.</summary>
    public int RectRenders { get; private set; }

    /// <summary>Frames planned straight to the screen so far.</summary>
    public int DirectFrames { get; private set; }

    /// <summary>Frames in a row planned straight to the screen (a round's), after which the layer's memory can go.</summary>
    public int DirectInARow { get; private set; }

    /// <summary>The layer no longer holds what was drawn (its target was lost, the textures it shows changed).</summary>
    public void Forget() => Holding = false;

    /// <summary>
    /// Decides how to draw <paramref name="items"/> (with the ribbon vertices <paramref name="vertices"/>) into
    /// <paramref name="frame"/>, and remembers the list for the next frame. <see cref="Mode.Whole"/> and
    /// <see cref="Mode.Changed"/> expect the caller to draw into the layer as planned.
    /// </summary>
    public Mode Plan(ReadOnlySpan<DrawItem> items, ReadOnlySpan<VertexPositionColor> vertices, in Frame frame)
    {
        if (hashes.Length < items.Length) hashes = new ulong[Math.Max(items.Length, hashes.Length * 2)];
        if (itemPixels.Length < items.Length) itemPixels = new Rectangle[hashes.Length];
        for (int i = 0; i < items.Length; i++)
        {
            hashes[i] = Hash(items[i], vertices);
            itemPixels[i] = Pixels(Bounds(items[i], vertices), frame, Margin);
        }
        bool sameFrame = hasPrevious && frame == held;
        dirtyCount = 0;
        dirtyPixels = 0;
        bool small = sameFrame && Compare(items, vertices, frame);
        // Worth it when the copy and the changed rectangles cost fewer pixels than the list does; to make the layer,
        // by a quarter of the area more (a round, its background copied and a few small pictures moving, is not).
        bool worth = small && KeptPixels(items, frame) + (Holding ? 0 : (long)frame.Width * frame.Height / 4) <= DirectPixels(items, frame);
        calm = worth ? calm + 1 : 0;
        Mode mode;
        if (!worth)
        {
            mode = Mode.Direct;
            Holding = false;
        }
        else if (Holding) mode = Mode.Changed;
        else if (calm >= CalmFrames)
        {
            mode = Mode.Whole;
            Holding = true;
        }
        else mode = Mode.Direct;
        if (mode == Mode.Direct)
        {
            DirectFrames++;
            DirectInARow++;
            dirtyCount = 0;
        }
        else
        {
            DirectInARow = 0;
            if (mode == Mode.Whole)
            {
                WholeRenders++;
                dirtyCount = 0;
            }
            else RectRenders += dirtyCount;
        }
        Remember(items, vertices, frame);
        return mode;
    }

    /// <summary>Puts the rectangles of every item that changed, came or went into <see cref="Dirty"/>; false when they cover too much.</summary>
    private bool Compare(ReadOnlySpan<DrawItem> items, ReadOnlySpan<VertexPositionColor> vertices, in Frame frame)
    {
        long limit = (long)(MaxDirtyShare * frame.Width * frame.Height);
        var old = previous.AsSpan(0, previousCount);
        int i = 0, j = 0, n = old.Length, m = items.Length;
        while (i < n && j < m)
        {
            if (Same(i, j, items, vertices)) { i++; j++; continue; }
            // Where do the lists agree again? The nearest pair (fewest items skipped on both sides together).
            int skipOld = 1, skipNew = 1;
            for (int d = 1; d <= Lookahead; d++)
            {
                bool found = false;
                for (int a = 0; a <= d && !found; a++)
                {
                    int b = d - a;
                    if (i + a < n && j + b < m && Same(i + a, j + b, items, vertices))
                    {
                        skipOld = a;
                        skipNew = b;
                        found = true;
                    }
                }
                if (found) break;
            }
            for (int k = 0; k < skipOld; k++) Add(Bounds(old[i + k], previousVertices), frame);
            for (int k = 0; k < skipNew; k++) Add(Bounds(items[j + k], vertices), frame);
            i += skipOld;
            j += skipNew;
            if (dirtyPixels > limit) return false;
        }
        for (; i < n; i++) Add(Bounds(old[i], previousVertices), frame);
        for (; j < m; j++) Add(Bounds(items[j], vertices), frame);
        return dirtyPixels <= limit;
    }

    private bool Same(int oldIndex, int newIndex, ReadOnlySpan<DrawItem> items, ReadOnlySpan<VertexPositionColor> vertices)
    {
        if (previousHashes[oldIndex] != hashes[newIndex]) return false;
        ref readonly var a = ref previous[oldIndex];
        ref readonly var b = ref items[newIndex];
        if (a.IsStrip != b.IsStrip) return false;
        if (a.IsStrip)
            return a.Count == b.Count && MemoryMarshal.AsBytes(previousVertices.AsSpan(a.First, a.Count))
                .SequenceEqual(MemoryMarshal.AsBytes(vertices.Slice(b.First, b.Count)));
        return ReferenceEquals(a.Texture, b.Texture) && a.Source == b.Source && a.Position == b.Position && a.Scale == b.Scale &&
               a.Color == b.Color && a.Effects == b.Effects && a.State == b.State && a.Version == b.Version;
    }

    private static ulong Hash(in DrawItem item, ReadOnlySpan<VertexPositionColor> vertices)
    {
        var h = new HashCode();
        if (item.IsStrip)
        {
            h.Add(item.Count);
            h.AddBytes(MemoryMarshal.AsBytes(vertices.Slice(item.First, item.Count)));
        }
        else
        {
            h.Add(item.Texture is null ? 0 : RuntimeHelpers.GetHashCode(item.Texture));
            h.Add(item.Source);
            h.Add(item.Position);
            h.Add(item.Scale);
            h.Add(item.Color.PackedValue);
            h.Add((int)item.Effects);
            h.Add((int)item.State);
            h.Add(item.Version);
        }
        return (uint)h.ToHashCode();
    }

    /// <summary>Pixels the list draws, straight to the screen.</summary>
    private long DirectPixels(ReadOnlySpan<DrawItem> items, in Frame frame)
    {
        var all = new Rectangle(0, 0, frame.Width, frame.Height);
        long sum = 0;
        for (int i = 0; i < items.Length; i++) sum += Area(Rectangle.Intersect(itemPixels[i], all));
        return sum;
    }

    /// <summary>Pixels of the layer's copy to the screen and of the list drawn again inside the changed rectangles.</summary>
    private long KeptPixels(ReadOnlySpan<DrawItem> items, in Frame frame)
    {
        long sum = (long)frame.Width * frame.Height;
        if (dirtyCount == 0) return sum;
        for (int k = 0; k < dirtyCount; k++) sum += Area(dirty[k]);
        for (int i = 0; i < items.Length; i++)
            for (int k = 0; k < dirtyCount; k++) sum += Area(Rectangle.Intersect(itemPixels[i], dirty[k]));
        return sum;
    }

    private static long Area(Rectangle r) => (long)r.Width * r.Height;

    /// <summary>Where an item can change pixels, in the 1280 × 720 units of the list.</summary>
    private static (float L, float T, float R, float B) Bounds(in DrawItem item, ReadOnlySpan<VertexPositionColor> vertices)
    {
        if (item.IsStrip)
        {
            float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
            foreach (var v in vertices.Slice(item.First, item.Count))
            {
                l = MathF.Min(l, v.Position.X); r = MathF.Max(r, v.Position.X);
                t = MathF.Min(t, v.Position.Y); b = MathF.Max(b, v.Position.Y);
            }
            return (l, t, r, b);
        }
        float x2 = item.Position.X + item.Source.Width * item.Scale.X, y2 = item.Position.Y + item.Source.Height * item.Scale.Y;
        return (MathF.Min(item.Position.X, x2), MathF.Min(item.Position.Y, y2), MathF.Max(item.Position.X, x2), MathF.Max(item.Position.Y, y2));
    }

    /// <summary>Adds a changed region (list units) as a rectangle of layer pixels, merging rectangles beyond <see cref="MaxRects"/>.</summary>
    private void Add((float L, float T, float R, float B) b, in Frame frame)
    {
        var rect = Rectangle.Intersect(Pixels(b, frame, Margin), new Rectangle(0, 0, frame.Width, frame.Height));
        if (rect.Width <= 0 || rect.Height <= 0) return;
        // Inside one already there: nothing to add.
        for (int k = 0; k < dirtyCount; k++)
            if (dirty[k].Contains(rect)) return;
        dirty[dirtyCount++] = rect;
        // Rectangles whose union costs no more pixels than the two do (one inside the other, neighbours overlapping
        // along a side) become one; beyond the most, the cheapest union.
        while (dirtyCount > 1 && MergeCheapest(free: true)) { }
        while (dirtyCount > MaxRects) MergeCheapest(free: false);
        dirtyPixels = 0;
        for (int k = 0; k < dirtyCount; k++) dirtyPixels += (long)dirty[k].Width * dirty[k].Height;
    }

    /// <summary>The layer's pixels that a region of list units touches, <paramref name="margin"/> pixels wider on every side.</summary>
    private static Rectangle Pixels((float L, float T, float R, float B) b, in Frame frame, int margin)
    {
        if (!(b.R > b.L) || !(b.B > b.T)) return Rectangle.Empty;
        int l = (int)MathF.Floor(Clamp(b.L * frame.Scale.X)) - margin;
        int t = (int)MathF.Floor(Clamp(b.T * frame.Scale.Y)) - margin;
        int r = (int)MathF.Ceiling(Clamp(b.R * frame.Scale.X)) + margin;
        int btm = (int)MathF.Ceiling(Clamp(b.B * frame.Scale.Y)) + margin;
        return new Rectangle(l, t, r - l, btm - t);
    }

    /// <summary>Keeps rectangles within what an int holds, whatever an item's position.</summary>
    private static float Clamp(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, -1e6f, 1e6f);

    private bool MergeCheapest(bool free)
    {
        int bi = 0, bj = 1;
        long best = long.MaxValue;
        for (int i = 0; i < dirtyCount; i++)
            for (int j = i + 1; j < dirtyCount; j++)
            {
                var u = Rectangle.Union(dirty[i], dirty[j]);
                long added = (long)u.Width * u.Height - (long)dirty[i].Width * dirty[i].Height - (long)dirty[j].Width * dirty[j].Height;
                if (added < best) { best = added; bi = i; bj = j; }
            }
        if (free && best > 0) return false;
        dirty[bi] = Rectangle.Union(dirty[bi], dirty[bj]);
        dirty[bj] = dirty[--dirtyCount];
        return true;
    }

    private void Remember(ReadOnlySpan<DrawItem> items, ReadOnlySpan<VertexPositionColor> vertices, in Frame frame)
    {
        if (previous.Length < items.Length)
        {
            int size = Math.Max(items.Length, previous.Length * 2);
            previous = new DrawItem[size];
            previousHashes = new ulong[size];
        }
        // The textures of the last frame are held only until the next one.
        Array.Clear(previous, 0, previousCount);
        items.CopyTo(previous);
        hashes.AsSpan(0, items.Length).CopyTo(previousHashes);
        previousCount = items.Length;
        if (previousVertices.Length < vertices.Length) previousVertices = new VertexPositionColor[Math.Max(vertices.Length, previousVertices.Length * 2)];
        vertices.CopyTo(previousVertices);
        held = frame;
        hasPrevious = true;
    }
}
