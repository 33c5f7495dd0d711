namespace Hollerun.Engine.Rendering;

/// <summary>
/// Where a picture's pixels are: the one thing a drawing host and the decode workers ask of a picture.
/// <c>Encoded → Decoding → Ready → OnCard → LetGo → Decoding → …</c>; a picture made in memory is
/// <see cref="Ready"/> from the start and keeps its pixels on the card too.
/// </summary>
public enum PictureState
{
    /// <summary>Only its encoded bytes (or its file) are held; its size is known.</summary>
    Encoded,
    /// <summary>Queued for a worker, or being decoded by one.</summary>
    Decoding,
    /// <summary>Its pixels (premultiplied for a drawing host) are in memory, not on the graphics card.</summary>
    Ready,
    /// <summary>The drawing host holds it on the graphics card; pixels that can be decoded again are let go.</summary>
    OnCard,
    /// <summary>Was on the card and the host let it go; only its encoded bytes are held.</summary>
    LetGo,
}
