using ETexture = Hollerun.Engine.Rendering.Texture2D;

namespace Hollerun.Desktop.Rendering;

/// <summary>
/// The graphics card as <see cref="PictureResidency{TPicture}"/> uses it: uploads into pages or textures of their own,
/// textures whose rows go up over several frames, and letting textures go (<see cref="Atlas"/> in the game).
/// </summary>
internal interface IPictureCard<TPicture> where TPicture : CardPicture
{
    /// <summary>
    /// Uploads premultiplied pixels of <paramref name="owner"/> (or of a copy of it at another size) now: the first
    /// <c>w * h * 4</c> bytes of <paramref name="premultiplied"/>, which may be longer (a buffer the caller reuses).
    /// </summary>
    TPicture Add(byte[] premultiplied, int w, int h, ETexture owner);

    /// <summary>A texture of its own whose rows go up later (<see cref="PutRows"/>), then <see cref="Adopt"/>ed.</summary>
    object NewOwn(int w, int h);

    void PutRows(object own, byte[] premultiplied, int firstRow, int rows);

    /// <summary>A texture from <see cref="NewOwn"/>, its rows all up, as the picture of <paramref name="owner"/>.</summary>
    TPicture Adopt(object own, ETexture owner, bool opaque);

    /// <summary>Frees a texture from <see cref="NewOwn"/> that is not adopted.</summary>
    void Discard(object own);

    /// <summary>Lets the texture of a picture on a texture of its own go.</summary>
    void Release(TPicture picture);

    /// <summary>The pictures on textures of their own.</summary>
    IReadOnlyList<TPicture> Own { get; }

    long OwnBytes { get; }
}
