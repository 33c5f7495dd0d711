using System.Collections;
using System.Numerics;
using Hollerun.Util;

namespace Hollerun.CrossPromo;

/// <summary>
/// The promotion pictures of the run, in memory: each picture the download cache checks (by decoding it) is kept
/// here as it was decoded, so that showing it needs neither the file nor another decode; a picture cached by an
/// earlier run is read from its file and decoded the first time it is shown. A kept picture holds its file's bytes,
/// and its pixels until the window has them on the graphics card (the window lets the texture of a picture no longer
/// shown go, and decodes it again from the bytes when it is shown again).
/// </summary>
public static class PromoPictures
{
    /// <summary>Pictures kept at most; the oldest goes first.</summary>
    public const int Kept = 24;

    /// <summary>
    /// Bytes of decoded pixels that kept pictures not shown yet may hold together (two pictures of 2048 × 2048);
    /// past it the oldest let their pixels go and are decoded again when they are shown.
    /// </summary>
    public const long ReadyBytes = 32L << 20;

    private static readonly Dictionary<string, Texture2D> kept = new(StringComparer.Ordinal);
    private static readonly Queue<string> order = new();

    // A new world keeps no pictures.
    static PromoPictures() => Runtime.OnInstall(() =>
    {
        kept.Clear();
        order.Clear();
    });

    /// <summary>Pictures kept now (for tests).</summary>
    internal static int Count => kept.Count;

    /// <summary>The kept picture of the file at <paramref name="path"/> (a path or its file:/// address), or null.</summary>
    internal static Texture2D? Find(string path) => kept.GetValueOrDefault(Utils.FileAddress(path));

    /// <summary>
    /// A picture the download cache has checked and written to <paramref name="path"/>: kept as decoded (its pixels,
    /// premultiplied, when the host draws pictures; else only its bytes).
    /// </summary>
    public static void Keep(string path, Texture2D picture) => Keep(Utils.FileAddress(path), picture, replace: true);

    private static void Keep(string address, Texture2D picture, bool replace)
    {
        if (kept.ContainsKey(address))
        {
            if (!replace) return;
            kept[address] = picture;
        }
        else
        {
            while (order.Count >= Kept) kept.Remove(order.Dequeue());
            kept[address] = picture;
            order.Enqueue(address);
        }
        LimitReady(picture);
    }

    /// <summary>Past <see cref="ReadyBytes"/> of decoded pixels not on the card, the oldest let theirs go (not <paramref name="newest"/>).</summary>
    private static void LimitReady(Texture2D newest)
    {
        long ready = 0;
        foreach (var t in kept.Values) if (t.State == PictureState.Ready) ready += (long)t.width * t.height * 4;
        foreach (var address in order)
        {
            if (ready <= ReadyBytes) return;
            var t = kept[address];
            if (ReferenceEquals(t, newest) || t.State != PictureState.Ready) continue;
            t.DropPixels();
            ready -= (long)t.width * t.height * 4;
        }
    }

    /// <summary>
    /// Shows the cached picture at <paramref name="textureLocalUrl"/> in <paramref name="uiImage"/>: the kept one, or
    /// one read through a web request and decoded off the frame, made into a sprite over the whole picture with its
    /// pivot at the bottom-left corner. On any failure the image keeps its sprite. Start it on one of the caller's
    /// components.
    /// </summary>
    public static IEnumerator SetTexture(Image? uiImage, string textureLocalUrl)
    {
        Texture2D? texture = null;
        yield return Load(textureLocalUrl, t => texture = t);
        if (texture is null || !EngineObject.IsAlive(uiImage)) yield break;
        uiImage!.sprite = new Sprite(texture, 100f, Vector2.Zero);
    }

    /// <summary>The picture of a cached file; <paramref name="done"/> gets it, or null when it cannot be shown.</summary>
    internal static IEnumerator Load(string textureLocalUrl, Action<Texture2D?> done)
    {
        var address = Utils.FileAddress(textureLocalUrl);
        if (kept.TryGetValue(address, out var picture))
        {
            done(picture);
            yield break;
        }
        var request = WebRequest.Get(address);
        while (!request.isDone) yield return null;
        Debug.Log("SetTexture " + address + " error = " + (request.error ?? ""));
        if (request.error is not null || request.bytes.Length == 0)
        {
            done(null);
            yield break;
        }
        var bytes = request.bytes;
        // A host that draws gets the pixels it uploads; headless, the picture is only checked, and its bytes kept.
        bool forUpload = HostCapabilities.DrawsPictures;
        var decode = Workers.Run(() => Texture2D.Decode(address, bytes, Utils.MaxPictureSide, forUpload));
        while (!decode.IsCompleted) yield return null;
        var texture = decode.IsCompletedSuccessfully ? decode.Result : null;
        if (texture is null) Debug.LogWarning("SetTexture " + address + ": not a picture the game can show");
        else Keep(address, texture, replace: false);
        done(texture);
    }
}
