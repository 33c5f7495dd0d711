using System.Diagnostics;
using Hollerun.PhoneHost;

namespace Hollerun.Desktop.Host;

/// <summary>Time to draw and present each frame, and the presents that came later than 25 ms after the previous one.</summary>
internal sealed class DrawFigures
{
    public const double GapMs = 25.0;
    private long lastPresent;
    private double sum;

    public int Presented { get; private set; }
    public int Gaps { get; private set; }
    public double MaxMs { get; private set; }
    public double MeanMs => Presented == 0 ? 0 : sum / Presented;

    /// <summary>Outlined labels drawn into textures of their own so far.</summary>
    public int LabelsBaked { get; set; }

    /// <summary>Large pictures on textures of their own held now.</summary>
    public int LargeTextures { get; set; }

    /// <summary>Copies of pictures pre-scaled to the size they are drawn at, made so far.</summary>
    public int PicturesScaled { get; set; }

    /// <summary>One frame presented at <paramref name="now"/>, whose drawing began at <paramref name="drawStart"/> (Stopwatch ticks).</summary>
    public void Add(long drawStart, long now)
    {
        double ms = Stopwatch.GetElapsedTime(drawStart, now).TotalMilliseconds;
        sum += ms;
        if (ms > MaxMs) MaxMs = ms;
        if (Presented > 0 && Stopwatch.GetElapsedTime(lastPresent, now).TotalMilliseconds > GapMs) Gaps++;
        lastPresent = now;
        Presented++;
    }
}
