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

/// <summary>Decoded RGBA pixels; the desktop host uploads them to the graphics card on first use.</summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        this.name = name;
        this.width = width;
        this.height = height;
        Pixels = rgba;
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }
    public byte[] Pixels { get; }

    /// <summary>Slot for the host's own copy (a GPU texture).</summary>
    public object? HostHandle { get; set; }

    public static Texture2D Solid(string name, Color c, int w = 4, int h = 4)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = (byte)(c.a * 255);
        }
        return new Texture2D(name, w, h, px);
    }

    /// <summary>Decodes a PNG or JPEG; returns null for data that is not a picture or exceeds the size cap.</summary>
    public static Texture2D? Decode(string name, byte[] data, int maxSide = 4096)
    {
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(data));
            if (info is null || info.Value.Width <= 0 || info.Value.Height <= 0 ||
                info.Value.Width > maxSide || info.Value.Height > maxSide) return null;
            var img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(name, img.Width, img.Height, img.Data);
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
    private static readonly object gate = new();

    /// <summary>Folder the relative asset paths are resolved against.</summary>
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "Assets");

    public static Texture2D Texture(string relativePath)
    {
        lock (gate)
        {
            if (cache.TryGetValue(relativePath, out var t)) return t;
            var full = Path.Combine(Root, relativePath);
            Texture2D? tex = File.Exists(full) ? Texture2D.Decode(relativePath, File.ReadAllBytes(full), 8192) : null;
            // A missing picture shows as magenta rather than stopping the game.
            tex ??= Texture2D.Solid(relativePath, new Color(1, 0, 1));
            cache[relativePath] = tex;
            return tex;
        }
    }

    public static Sprite Sprite(string relativePath, float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default) =>
        new(Texture(relativePath), pixelsPerUnit, pivot, Path.GetFileNameWithoutExtension(relativePath)) { border = border };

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
