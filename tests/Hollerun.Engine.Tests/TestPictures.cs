namespace Hollerun.Engine.Tests;

/// <summary>Small PNG files made in memory for the picture tests.</summary>
internal static class TestPictures
{
    /// <summary>The PNG of straight RGBA pixels <paramref name="rgba"/>, <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static byte[] Png(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>An opaque square of <paramref name="side"/> pixels of the red <paramref name="red"/>.</summary>
    public static byte[] Solid(int side, byte red)
    {
        var px = new byte[side * side * 4];
        for (int p = 0; p < px.Length; p += 4) { px[p] = red; px[p + 3] = 255; }
        return Png(px, side, side);
    }
}
