using Microsoft.Xna.Framework.Graphics;
using StbImageWriteSharp;

namespace Hollerun.Desktop;

/// <summary>Saves a drawn frame as PNG.</summary>
internal static class Screenshot
{
    public static void Save(RenderTarget2D frame, string path)
    {
        var pixels = new byte[frame.Width * frame.Height * 4];
        frame.GetData(pixels);
        Save(pixels, frame.Width, frame.Height, path);
    }

    /// <summary>
    /// What the window shows now, before it is presented: the drawn back buffer, at the window's size. With
    /// HOLLERUN_WINDOW_SHOT=FILE the last frame of a window run is saved so, beside any --screenshot (which draws the
    /// frame again into a picture of the game's own size), to check that both ways of drawing agree.
    /// </summary>
    public static void SaveBackBuffer(GraphicsDevice device, string path)
    {
        var pp = device.PresentationParameters;
        var pixels = new byte[pp.BackBufferWidth * pp.BackBufferHeight * 4];
        device.GetBackBufferData(pixels);
        Save(pixels, pp.BackBufferWidth, pp.BackBufferHeight, path);
    }

    private static void Save(byte[] pixels, int width, int height, string path)
    {
        // The frame is opaque; blending can leave alpha a hair under 255, which viewers would show as see-through.
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        using (var stream = File.Create(tmp))
            new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        File.Move(tmp, full, overwrite: true);
    }
}
