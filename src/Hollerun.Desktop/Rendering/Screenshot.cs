using Microsoft.Xna.Framework.Graphics;
using StbImageWriteSharp;

namespace Hollerun.Desktop.Rendering;

/// <summary>Saves a drawn frame as PNG.</summary>
internal static class Screenshot
{
    public static void Save(RenderTarget2D frame, string path)
    {
        var pixels = new byte[frame.Width * frame.Height * 4];
        frame.GetData(pixels);
        // The frame is opaque; blending can leave alpha a hair under 255, which viewers would show as see-through.
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        using (var stream = File.Create(tmp))
            new ImageWriter().WritePng(pixels, frame.Width, frame.Height, ColorComponents.RedGreenBlueAlpha, stream);
        File.Move(tmp, full, overwrite: true);
    }
}
