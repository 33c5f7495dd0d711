/*
 * Decodes a PNG and sums up its pixels in one pass as a count of distinct colours and a spread of
 * brightness; a single-colour picture gives 1 and about 0.
 */
using StbImageSharp;

namespace Hollerun.EndToEnd.Tests;

/// <summary>How much a picture varies: enough to tell a drawn frame from a blank or single-colour one.</summary>
public readonly record struct PictureStats(int Width, int Height, int DistinctColours, double LumaStdDev)
{
    public static PictureStats Of(byte[] png)
    {
        var img = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        var colours = new HashSet<int>();
        double sum = 0, sumSq = 0;
        int n = img.Width * img.Height;
        var d = img.Data;
        for (int i = 0; i < n; i++)
        {
            int r = d[3 * i], g = d[3 * i + 1], b = d[3 * i + 2];
            colours.Add((r << 16) | (g << 8) | b);
            double y = 0.299 * r + 0.587 * g + 0.114 * b;
            sum += y;
            sumSq += y * y;
        }
        double mean = sum / n;
        // Rounding can leave the variance of a flat picture slightly below zero, where Sqrt would
        // give NaN.
        return new PictureStats(img.Width, img.Height, colours.Count, Math.Sqrt(Math.Max(0, sumSq / n - mean * mean)));
    }
}
