namespace Hollerun.Desktop.Rendering;

/// <summary>
/// The textures of outlined labels drawn once into a texture of their own (<see cref="TextDrawer"/>), by what they
/// look like. A label that looks the same is baked once while it is drawn; one undrawn for <see cref="KeepFrames"/>
/// is freed, and past <see cref="MaxPixels"/> the longest undrawn go first. A label baked anew (a score that counts
/// up) takes over the texture of one of the same size that is no longer drawn (the score before it), so that a round
/// that sets texts as it goes makes no new textures for them, and nothing else that lives on: the table is made
/// with room for the labels of a few scenes, and the entries of the labels that go are used again.
/// </summary>
/// <typeparam name="TKey">What a baked label looks like (its text, font, colours, outline, alignment).</typeparam>
/// <typeparam name="TTexture">The texture on the graphics card (a stand-in in tests).</typeparam>
internal sealed class BakedLabels<TKey, TTexture>(Action<TTexture> free)
    where TKey : notnull, IEquatable<TKey>
    where TTexture : class
{
    /// <summary>Frames a baked label may go undrawn before its texture is freed (a minute at 60 frames a second).</summary>
    public const int KeepFrames = 3600;

    /// <summary>Pixels of baked labels kept at most (4 MB); the longest undrawn go first.</summary>
    public const int MaxPixels = 1 << 20;

    /// <summary>Labels kept before the table itself grows (the game's scenes show a few dozen).</summary>
    public const int Room = 128;

    /// <summary>One baked label: its texture (of exactly <see cref="Width"/> × <see cref="Height"/>) and its layout.</summary>
    public sealed class Entry
    {
        public TTexture? Texture;
        public int Width, Height;
        /// <summary>
        /// Bakes into its texture so far: a texture drawn over with another label is another picture, which a frame
        /// compared with the one before it must see (the kept frame, <see cref="RetainedFrame"/>).
        /// </summary>
        public int Version;
        /// <summary>The width of its widest line, in the font's pixels.</summary>
        public float BlockWidth;
        public int LastFrame;
        public int Pixels => Width * Height;
    }

    private readonly Dictionary<TKey, Entry> entries = new(Room);
    private readonly List<TKey> stale = new(Room);
    private readonly List<Entry> spare = new();
    private int frame;

    /// <summary>Labels whose texture is kept now.</summary>
    public int Count => entries.Count;

    /// <summary>Pixels of the textures kept now.</summary>
    public int Pixels { get; private set; }

    /// <summary>Textures made since the start (not those taken over).</summary>
    public int TexturesMade { get; private set; }

    /// <summary>The frame now (counted by <see cref="EndFrame"/>).</summary>
    public int Frame => frame;

    /// <summary>The baked label that looks like <paramref name="key"/>, marked as drawn in this frame; null when there is none.</summary>
    public Entry? Find(in TKey key)
    {
        if (!entries.TryGetValue(key, out var e)) return null;
        e.LastFrame = frame;
        return e;
    }

    /// <summary>
    /// The entry a new label of <paramref name="width"/> × <paramref name="height"/> is baked into: one of that size
    /// not drawn in this frame (the one drawn longest ago), whose texture is drawn over, else a new entry without a
    /// texture (<see cref="Add"/> gives it one). It is not in the table until <see cref="Keep"/>. Called before any of
    /// the frame's drawing is submitted, so that no quad still waits on a texture drawn over.
    /// </summary>
    public Entry Take(int width, int height)
    {
        TKey? oldest = default;
        Entry? found = null;
        foreach (var kv in entries)
        {
            var e = kv.Value;
            if (e.Width != width || e.Height != height || e.LastFrame >= frame) continue;
            if (found is null || e.LastFrame < found.LastFrame)
            {
                found = e;
                oldest = kv.Key;
            }
        }
        if (found is not null)
        {
            entries.Remove(oldest!);
            Pixels -= found.Pixels;
            return found;
        }
        Entry fresh;
        if (spare.Count > 0)
        {
            fresh = spare[^1];
            spare.RemoveAt(spare.Count - 1);
        }
        else fresh = new Entry();
        fresh.Texture = null;
        fresh.Width = width;
        fresh.Height = height;
        return fresh;
    }

    /// <summary>Gives a new entry its texture (made by the caller for it).</summary>
    public void Add(Entry e, TTexture texture)
    {
        e.Texture = texture;
        TexturesMade++;
    }

    /// <summary>Keeps a baked entry from <see cref="Take"/> as the label that looks like <paramref name="key"/>.</summary>
    public void Keep(in TKey key, Entry e, float blockWidth)
    {
        e.BlockWidth = blockWidth;
        e.LastFrame = frame;
        e.Version++;
        entries[key] = e;
        Pixels += e.Pixels;
    }

    /// <summary>An entry from <see cref="Take"/> whose bake failed: its texture (if any) is freed.</summary>
    public void Drop(Entry e)
    {
        if (e.Texture is { } t) free(t);
        e.Texture = null;
        spare.Add(e);
    }

    /// <summary>Ends a frame: every 30 frames, or at once when over <see cref="MaxPixels"/>, frees labels no longer drawn.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 30 != 0 && Pixels <= MaxPixels) return;
        foreach (var kv in entries)
            if (frame - kv.Value.LastFrame > KeepFrames) stale.Add(kv.Key);
        Evict();
        if (Pixels <= MaxPixels) return;
        // Over the cap: the labels drawn longest ago go, but none drawn in this frame.
        foreach (var kv in entries)
            if (kv.Value.LastFrame < frame - 1) stale.Add(kv.Key);
        // Longest undrawn first (a short list: an insertion sort needs no comparer).
        for (int i = 1; i < stale.Count; i++)
        {
            var k = stale[i];
            int last = entries[k].LastFrame, j = i - 1;
            while (j >= 0 && entries[stale[j]].LastFrame > last) { stale[j + 1] = stale[j]; j--; }
            stale[j + 1] = k;
        }
        int over = Pixels - MaxPixels, n = 0;
        for (; n < stale.Count && over > 0; n++) over -= entries[stale[n]].Pixels;
        stale.RemoveRange(n, stale.Count - n);
        Evict();
    }

    private void Evict()
    {
        foreach (var key in stale)
        {
            var e = entries[key];
            entries.Remove(key);
            Pixels -= e.Pixels;
            Drop(e);
        }
        stale.Clear();
    }

    /// <summary>Frees every texture.</summary>
    public void Clear()
    {
        foreach (var e in entries.Values)
            if (e.Texture is { } t) free(t);
        entries.Clear();
        Pixels = 0;
    }
}
