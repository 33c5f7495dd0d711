using System.Numerics;

namespace Hollerun.Engine;

public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromHex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
}

/// <summary>
/// RGBA pixels (straight alpha); the desktop host uploads them to the graphics card on first use. A picture from a
/// file knows its size from the file's header and decodes its pixels when they are first needed (or earlier, on
/// another thread, see <see cref="Prepare"/>); once the host holds its own copy it may let them go, and they are
/// decoded again if anything asks for them later.
/// </summary>
public sealed class Texture2D
{
    private readonly object gate = new();
    /// <summary>Decodes the file's pixels again: straight, or premultiplied when the argument is true.</summary>
    private readonly Func<bool, byte[]?>? source;
    private byte[]? pixels;
    private byte[]? premultiplied;
    private volatile bool prepared;
    /// <summary>Set once the picture is in the <see cref="DecodeQueue"/>: a picture is queued at most once until its pixels are let go.</summary>
    internal int decodeQueued;
    /// <summary>The scene (<see cref="Assets.Scene"/>) that last asked for this picture.</summary>
    internal int askedInScene = -1;

    public Texture2D(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        this.name = name;
        this.width = width;
        this.height = height;
        pixels = rgba;
    }

    private Texture2D(string name, int width, int height, byte[]? rgba, Func<bool, byte[]?> source)
    {
        pixels = rgba;
        this.name = name;
        this.width = width;
        this.height = height;
        this.source = source;
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }

    public byte[] Pixels
    {
        get
        {
            var p = Volatile.Read(ref pixels);
            if (p is not null) return p;
            lock (gate) return Load();
        }
    }

    /// <summary>Slot for the host's own copy (a GPU texture).</summary>
    public object? HostHandle { get; set; }

    /// <summary>Whether <see cref="Prepare"/> has run (or an upload took the pixels).</summary>
    public bool IsPrepared => prepared;

    /// <summary>Whether the pixels are in memory now.</summary>
    public bool IsDecoded => Volatile.Read(ref pixels) is not null;

    /// <summary>Whether the pixels can be decoded again once let go (a picture from a file or from encoded bytes).</summary>
    public bool CanDecodeAgain => source is not null;

    /// <summary>Whether the scene on now asked for this picture (a picture of the game's assets).</summary>
    public bool AskedByThisScene => askedInScene == Assets.Scene;

    private byte[] Load()
    {
        if (pixels is not null) return pixels;
        var p = source!(false);
        // A file that stops being a picture after its header was read shows as magenta, at the size it promised.
        if (p is null || p.Length != width * height * 4) p = Fill(width, height, new Color(1, 0, 1));
        Volatile.Write(ref pixels, p);
        return p;
    }

    /// <summary>
    /// Decodes the pixels and their premultiplied copy now, unless that happened before (for a worker thread, so
    /// that the first drawing of the picture does not wait for it).
    /// </summary>
    public void Prepare()
    {
        lock (gate)
        {
            if (prepared) return;
            premultiplied ??= MakePremultiplied();
            prepared = true;
            // The host uploads the premultiplied copy; the straight pixels are decoded again if anything reads them.
            if (source is not null) Volatile.Write(ref pixels, null);
        }
    }

    /// <summary>The pixels with premultiplied alpha, for the host's upload; made once and kept until released.</summary>
    public byte[] PremultipliedPixels()
    {
        lock (gate)
        {
            premultiplied ??= MakePremultiplied();
            prepared = true;
            return premultiplied;
        }
    }

    /// <summary>
    /// Called by the host once it holds its own copy: a picture that can be decoded again frees its pixels (and may be
    /// queued for decoding again, should the host let its copy go too); one made in memory keeps them. Only the
    /// premultiplied copy is freed then.
    /// </summary>
    public void ReleasePixels()
    {
        lock (gate)
        {
            premultiplied = null;
            if (source is null) return;
            Volatile.Write(ref pixels, null);
            prepared = false;
            Volatile.Write(ref decodeQueued, 0);
        }
    }

    /// <summary>
    /// A picture from a file that is not in memory yet is decoded straight into premultiplied pixels: what the host
    /// uploads is then the only copy (the straight pixels are decoded again if anything reads them).
    /// </summary>
    private byte[] MakePremultiplied()
    {
        if (pixels is null && source is not null)
        {
            var p = source(true);
            if (p is not null && p.Length == width * height * 4) return p;
        }
        var px = Load();
        var data = new byte[px.Length];
        PremultipliedAlpha.Apply(px, data);
        return data;
    }

    private static byte[] Fill(int w, int h, Color c)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = (byte)(c.a * 255);
        }
        return px;
    }

    public static Texture2D Solid(string name, Color c, int w = 4, int h = 4) => new(name, w, h, Fill(w, h, c));

    /// <summary>
    /// Decodes a PNG or JPEG; returns null for data that is not a picture or exceeds the size cap. The picture keeps
    /// <paramref name="data"/>, so that its pixels can be let go and decoded again (see <see cref="ReleasePixels"/>).
    /// </summary>
    /// <param name="forUpload">
    /// Decoded straight into the premultiplied pixels a drawing host uploads (no straight copy is made; it is decoded
    /// again if anything reads it), or, headless, only checked: nothing is kept but <paramref name="data"/>.
    /// </param>
    public static Texture2D? Decode(string name, byte[] data, int maxSide = 4096, bool? forUpload = null)
    {
        if (!TryReadSize(data, maxSide, out int w, out int h)) return null;
        var px = DecodePixels(data, maxSide, premultiply: forUpload == true);
        if (px is null || px.Length != w * h * 4) return null;
        var t = new Texture2D(name, w, h, forUpload is null ? px : null, premultiply => DecodePixels(data, maxSide, premultiply));
        if (forUpload == true)
        {
            t.premultiplied = px;
            t.prepared = true;
        }
        return t;
    }

    /// <summary>
    /// A picture whose size is read from the header now and whose pixels are decoded from <paramref name="read"/> when
    /// needed; null when the data is not a picture or exceeds the size cap.
    /// </summary>
    public static Texture2D? Deferred(string name, byte[] header, Func<byte[]?> read, int maxSide = 4096)
    {
        if (!TryReadSize(header, maxSide, out int w, out int h)) return null;
        return new Texture2D(name, w, h, null, premultiply =>
        {
            var data = read();
            return data is null ? null : DecodePixels(data, maxSide, premultiply);
        });
    }

    private static bool TryReadSize(byte[] data, int maxSide, out int w, out int h)
    {
        // A PNG the quick decoder takes has its size in its header chunk.
        if (PngDecoder.ReadLayout(data, maxSide, out w, out h, out _, out _)) return true;
        w = h = 0;
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(data));
            if (info is null) return false;
            w = info.Value.Width;
            h = info.Value.Height;
            return w > 0 && h > 0 && w <= maxSide && h <= maxSide;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>RGBA pixels, straight or premultiplied; the PNGs the game ships take the quick way, anything else StbImageSharp.</summary>
    private static byte[]? DecodePixels(byte[] data, int maxSide, bool premultiply)
    {
        try
        {
            var px = PngDecoder.Decode(data, maxSide, premultiply, out _, out _);
            if (px is not null) return px;
            px = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;
            if (premultiply && px is not null) PremultipliedAlpha.Apply(px, px);
            return px;
        }
        catch (Exception)
        {
            return null;
        }
    }
}

/// <summary>A picture cut from a texture, with a pivot and a scale in pixels per world unit.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, float pixelsPerUnit = 100f, Vector2? pivot = null, string? name = null)
    {
        this.texture = texture;
        this.pixelsPerUnit = pixelsPerUnit;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.name = name ?? texture.name;
    }

    public string name { get; }
    public Texture2D texture { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Pivot in normalised picture coordinates, (0, 0) bottom-left.</summary>
    public Vector2 pivot { get; }
    /// <summary>Border in pixels (left, top, right, bottom) kept unstretched when drawn sliced.</summary>
    public Vector4 border { get; init; }

    public Vector2 size => new(texture.width / pixelsPerUnit, texture.height / pixelsPerUnit);
}

/// <summary>Loads pictures from the game's asset folder once per process.</summary>
public static class Assets
{
    private static readonly Dictionary<string, Texture2D> cache = new();
    private static readonly List<Texture2D> loaded = new();

    /// <summary>
    /// Set by a host that draws: pictures are decoded on worker threads as soon as they are loaded. Without it (a
    /// headless run) pixels are decoded only if something reads them.
    /// </summary>
    public static bool DecodeAhead { get; set; }

    /// <summary>Every picture loaded so far, in the order of loading (for a host that uploads them ahead of use).</summary>
    public static IReadOnlyList<Texture2D> Loaded => loaded;

    private static int scene;

    /// <summary>Counts the scenes loaded: a picture asked for since the last load is one the scene on now draws.</summary>
    public static int Scene => Volatile.Read(ref scene);

    /// <summary>Called when a scene is loaded, before it is built.</summary>
    public static void NewScene() => Interlocked.Increment(ref scene);
    private static readonly object gate = new();

    /// <summary>Folder the relative asset paths are resolved against.</summary>
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>
    /// The picture at <paramref name="relativePath"/>: its size is known at once; its pixels are decoded when first
    /// read, or right away on a worker thread with <see cref="DecodeAhead"/>, so that pictures asked for together
    /// decode in parallel and the first drawing seldom waits.
    /// </summary>
    public static Texture2D Texture(string relativePath)
    {
        var t = Load(relativePath, DecodeAhead);
        t.askedInScene = Scene;
        return t;
    }

    private static Texture2D Load(string relativePath, bool decodeNow)
    {
        lock (gate)
        {
            if (cache.TryGetValue(relativePath, out var t))
            {
                // Read ahead but not decoded yet: the scene that asks for it now should not wait for the read-ahead.
                if (decodeNow && t.HostHandle is null && !t.IsPrepared && !t.IsDecoded) DecodeQueue.Add(t);
                return t;
            }
            var full = Path.Combine(Root, relativePath);
            Texture2D? tex = null;
            try
            {
                if (File.Exists(full))
                {
                    var data = File.ReadAllBytes(full);
                    // The file's bytes are kept only until the first decode; a later decode reads the file again.
                    byte[]? first = data;
                    tex = Texture2D.Deferred(relativePath, data, () =>
                    {
                        var d = Interlocked.Exchange(ref first, null);
                        if (d is not null) return d;
                        try { return File.ReadAllBytes(full); }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
                    }, 8192);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { tex = null; }
            // A missing picture shows as magenta rather than stopping the game.
            tex ??= Texture2D.Solid(relativePath, new Color(1, 0, 1));
            if (decodeNow && !tex.IsDecoded) DecodeQueue.Add(tex);
            cache[relativePath] = tex;
            loaded.Add(tex);
            return tex;
        }
    }

    public static Sprite Sprite(string relativePath, float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default) =>
        new(Texture(relativePath), pixelsPerUnit, pivot, Path.GetFileNameWithoutExtension(relativePath)) { border = border };

    /// <summary>
    /// Loads every picture under the asset folder (sizes now), so that a scene built later finds them. Their pixels are
    /// not decoded here: a host that uploads pictures ahead of use decodes them a few at a time (see
    /// <see cref="Texture2D.Prepare"/>), so that the decoded pixels of all of them are never in memory at once.
    /// Files that are not pictures are skipped as usual.
    /// </summary>
    public static void PreloadPictures()
    {
        string[] files;
        try
        {
            if (!Directory.Exists(Root)) return;
            files = Directory.GetFiles(Root, "*.png", SearchOption.AllDirectories);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files) Load(Path.GetRelativePath(Root, f).Replace(Path.DirectorySeparatorChar, '/'), decodeNow: false);
    }

    public static string PathOf(string relativePath) => Path.Combine(Root, relativePath);
}

/// <summary>What the renderer draws: registered sprite renderers, trails, cameras and canvases.</summary>
public sealed class RenderRegistry
{
    internal readonly List<SpriteRenderer> sprites = new();
    internal readonly List<TrailRenderer> trails = new();
    internal readonly List<Camera> cameras = new();

    public IReadOnlyList<SpriteRenderer> Sprites => sprites;
    public IReadOnlyList<TrailRenderer> Trails => trails;
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The first active and enabled camera, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++) if (cameras[i].isActiveAndEnabled) return cameras[i];
            return null;
        }
    }
}

public sealed class SpriteRenderer : Component, IEngineService
{
    private RenderRegistry? registry;

    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.White;
    public int sortingOrder { get; set; }
    public bool flipX { get; set; }

    void IEngineService.Attach(World world) { registry = world.Render; registry.sprites.Add(this); }
    void IEngineService.Detach() => registry?.sprites.Remove(this);
}

/// <summary>A fading ribbon behind a moving object; points are kept in a fixed ring.</summary>
public sealed class TrailRenderer : Component, IEngineService
{
    public const int Capacity = 64;
    private RenderRegistry? registry;
    private readonly Vector3[] points = new Vector3[Capacity];
    private readonly float[] stamps = new float[Capacity];
    private int head, count;

    public float time { get; set; } = 0.4f;
    public float startWidth { get; set; } = 0.5f;
    public float endWidth { get; set; }
    public Color startColor { get; set; } = Color.White;
    public Color endColor { get; set; } = Color.Clear;
    public int sortingOrder { get; set; } = -1;
    public bool emitting { get; set; } = true;

    void IEngineService.Attach(World world) { registry = world.Render; registry.trails.Add(this); }
    void IEngineService.Detach() => registry?.trails.Remove(this);

    public int PointCount => count;

    /// <summary>Point i, 0 the oldest, with its age in seconds.</summary>
    public (Vector3 point, float age) GetPoint(int i)
    {
        int idx = (head - count + i + Capacity) % Capacity;
        return (points[idx], Time.time - stamps[idx]);
    }

    public void Clear() => count = 0;

    protected internal override void LateUpdate()
    {
        float now = Time.time;
        while (count > 0)
        {
            int oldest = (head - count + Capacity) % Capacity;
            if (now - stamps[oldest] <= time) break;
            count--;
        }
        if (!emitting) return;
        points[head] = transform.position;
        stamps[head] = now;
        head = (head + 1) % Capacity;
        if (count < Capacity) count++;
    }
}

public sealed class Camera : Component, IEngineService
{
    private RenderRegistry? registry;

    /// <summary>Half the view height in world units.</summary>
    public float orthographicSize { get; set; } = 5f;
    public Color backgroundColor { get; set; } = new(0.2f, 0.3f, 0.45f);

    void IEngineService.Attach(World world) { registry = world.Render; registry.cameras.Add(this); }
    void IEngineService.Detach() => registry?.cameras.Remove(this);

    public static Camera? main => Runtime.World.Render.MainCamera;
}
