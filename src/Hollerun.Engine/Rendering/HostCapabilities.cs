namespace Hollerun.Engine.Rendering;

/// <summary>What the host the game runs in can do with pictures, said by the host at start.</summary>
public static class HostCapabilities
{
    /// <summary>
    /// The host draws pictures (a window): a picture is decoded straight into the premultiplied pixels it uploads.
    /// Without it (a headless run) a picture from bytes is only checked, and its pixels decoded if anything reads them.
    /// </summary>
    public static bool DrawsPictures { get; set; }
}
