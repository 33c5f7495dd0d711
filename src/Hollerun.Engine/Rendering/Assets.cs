using System.Numerics;

namespace Hollerun.Engine.Rendering;

/// <summary>Loads pictures from the game's asset folder once per process.</summary>
public static class Assets
{
    private static readonly Dictionary<string, Texture2D> cache = new();
    private static readonly List<Texture2D> loaded = new();

    /// <summary>
    /// Pictures are decoded on worker threads as soon as they are loaded (set by a host that draws them). Without it
    /// (a headless run) pixels are decoded only if something reads them.
    /// </summary>
    public static bool DecodeAhead { get; set; }

    /// <summary>Every picture loaded so far, in the order of loading (for a host that uploads them ahead of use).</summary>
    public static IReadOnlyList<Texture2D> Loaded => loaded;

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
        // The scene on now wants it (see ScenePictures).
        if (Runtime.HasWorld) Runtime.World.Render.Asked.Add(t);
        return t;
    }

    private static Texture2D Load(string relativePath, bool decodeNow)
    {
        lock (gate)
        {
            if (cache.TryGetValue(relativePath, out var t))
            {
                // Read ahead but not decoded yet: the scene that asks for it now should not wait for the read-ahead.
                if (decodeNow) DecodeQueue.Add(t);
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
            if (decodeNow) DecodeQueue.Add(tex);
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
