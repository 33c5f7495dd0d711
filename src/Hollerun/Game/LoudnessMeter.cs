using System.Numerics;
using Hollerun.Engine;

namespace Hollerun.Game;

/// <summary>
/// Shows the live loudness against the two thresholds, so a player sees which band their voice reaches and what
/// the sensitivity slider changes: grey stands, green runs, orange leaps.
/// </summary>
public sealed class LoudnessMeter : Component
{
    public SoundSC runner = null!;
    public RectTransform fill = null!;
    public Image fillImage = null!;
    public RectTransform runMark = null!;
    public RectTransform leapMark = null!;
    public Text label = null!;
    public Text? notice;
    private float shown;
    private float silentFor;

    public static readonly Color Quiet = Color.FromHex(0x9AA5B1);
    public static readonly Color Run = Color.FromHex(0x4CD964);
    public static readonly Color Leap = Color.FromHex(0xFF9F1C);

    /// <summary>The loudness at the right end of the bar: half as much again as the leap threshold.</summary>
    public float Scale => MathF.Max(runner.maxVal * 1.5f, 1f);

    protected override void Update()
    {
        if (runner is null || runner.IsDestroyed) return;
        float scale = Scale;
        // A little smoothing on the way down keeps the bar readable; peaks show at once.
        shown = runner.loudness > shown ? runner.loudness : shown + (runner.loudness - shown) * MathF.Min(1, Time.unscaledDeltaTime * 10);
        float t = Math.Clamp(shown / scale, 0, 1);
        fill.anchorMin = Vector2.Zero;
        fill.anchorMax = new Vector2(t, 1);
        fill.sizeDelta = Vector2.Zero;
        fill.anchoredPosition = Vector2.Zero;
        fillImage.color = runner.loudness >= runner.maxVal ? Leap : runner.loudness > runner.minVal ? Run : Quiet;
        Place(runMark, runner.minVal / scale);
        Place(leapMark, runner.maxVal / scale);
        label.text = runner.loudness >= runner.maxVal ? "SHOUT: jump!" : runner.loudness > runner.minVal ? "Talk: run" : "Quiet: stand";

        if (notice is not null)
        {
            silentFor = runner.micStarted ? 0 : silentFor + Time.unscaledDeltaTime;
            var problem = gameObject.World.Microphone.Source.Problem;
            notice.text = problem ?? (silentFor > 2f ? "No sound from the microphone yet" : "");
        }
    }

    private static void Place(RectTransform mark, float t)
    {
        t = Math.Clamp(t, 0, 1);
        mark.anchorMin = new Vector2(t, 0);
        mark.anchorMax = new Vector2(t, 1);
        mark.anchoredPosition = Vector2.Zero;
    }
}
