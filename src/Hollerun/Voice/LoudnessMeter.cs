using System.Numerics;
using Hollerun.Game;

namespace Hollerun.Voice;

/// <summary>
/// What a loudness meter shows: the level the band was chosen from (this frame's loudness, or with steady running
/// the held level), the slider the thresholds follow, and the band.
/// </summary>
public interface IVoiceLevel
{
    float Loudness { get; }
    float SliderValue { get; }
    VoiceBand Band { get; }

    /// <summary>Where the meter puts its green mark: the running threshold (by default the usual one of the slider).</summary>
    float RunThreshold => SoundSC.MinValFor(SliderValue);

    /// <summary>Where the meter puts its orange mark: the leap threshold.</summary>
    float LeapThreshold => SoundSC.MaxValFor(SliderValue);
}

/// <summary>
/// Shows the live loudness against the two thresholds on a fixed logarithmic scale, so a player sees which band their
/// voice reaches and the marks move when the sensitivity slider moves: grey stands, green runs, orange leaps. The bar,
/// its colour and the label all follow the level that moved the runner in the same frame (with steady running, the
/// held level); only the thin peak tick lingers for the eye.
/// </summary>
public sealed class LoudnessMeter : Component
{
    /// <summary>The left end of the bar (loudness 1, a quiet room) and the right end (100, the loudest a voice measures).</summary>
    public const float ScaleLow = 1f, ScaleHigh = 100f;

    public const string QuietText = "Quiet: stand";
    public const string TalkText = "Talk: run";
    public const string ShoutText = "SHOUT: jump!";

    public IVoiceLevel? source;
    public RectTransform fill = null!;
    public Image fillImage = null!;
    public RectTransform runMark = null!;
    public RectTransform leapMark = null!;
    public RectTransform? peakMark;
    public Text label = null!;
    private float peak;

    public static readonly Color Quiet = Color.FromHex(0x9AA5B1);
    public static readonly Color Run = Color.FromHex(0x4CD964);
    public static readonly Color Leap = Color.FromHex(0xFF9F1C);

    /// <summary>Where a loudness sits on the bar, 0 (left) to 1 (right).</summary>
    public static float Position(float loudness)
    {
        if (!(loudness > ScaleLow)) return 0;
        return Math.Clamp(MathF.Log(loudness / ScaleLow) / MathF.Log(ScaleHigh / ScaleLow), 0, 1);
    }

    /// <summary>The voice's band as the meter names it (a loud voice in the air is still a shout).</summary>
    public static Color ColorOf(VoiceBand band) => band switch
    {
        VoiceBand.Run => Run,
        VoiceBand.Leap or VoiceBand.LoudInAir => Leap,
        _ => Quiet,
    };

    public static string TextOf(VoiceBand band) => band switch
    {
        VoiceBand.Run => TalkText,
        VoiceBand.Leap or VoiceBand.LoudInAir => ShoutText,
        _ => QuietText,
    };

    public float ShownPosition { get; private set; }
    public float RunMarkPosition { get; private set; }
    public float LeapMarkPosition { get; private set; }

    protected override void Renew()
    {
        peak = 0;
        ShownPosition = 0;
        RunMarkPosition = 0;
        LeapMarkPosition = 0;
    }

    // After the runner's update, so that the meter shows the frame the runner acted on.
    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        var s = source;
        if (s is null || (s is EngineObject o && o.IsDestroyed)) return;
        float t = Position(s.Loudness);
        ShownPosition = t;
        fill.anchorMin = Vector2.Zero;
        fill.anchorMax = new Vector2(t, 1);
        fill.sizeDelta = Vector2.Zero;
        fill.anchoredPosition = Vector2.Zero;
        fillImage.color = ColorOf(s.Band);
        label.text = TextOf(s.Band);
        label.color = s.Band == VoiceBand.Stand ? UiColors.QuietLabel : ColorOf(s.Band);
        RunMarkPosition = Position(s.RunThreshold);
        LeapMarkPosition = Position(s.LeapThreshold);
        Place(runMark, RunMarkPosition);
        Place(leapMark, LeapMarkPosition);
        if (peakMark is not null)
        {
            // The peak falls back slowly on the real clock (it keeps moving while a dialog pauses the round).
            peak = t >= peak ? t : MathF.Max(t, peak - Time.unscaledDeltaTime * 0.6f);
            Place(peakMark, peak);
        }
    }

    private static void Place(RectTransform mark, float t)
    {
        t = Math.Clamp(t, 0, 1);
        mark.anchorMin = new Vector2(t, 0.5f);
        mark.anchorMax = new Vector2(t, 0.5f);
        mark.anchoredPosition = Vector2.Zero;
    }
}

/// <summary>Colours the meter and the notices share.</summary>
public static class UiColors
{
    /// <summary>The quiet label on the dark voice panel (light grey, readable on it).</summary>
    public static readonly Color QuietLabel = Color.FromHex(0xD5DCE4);
}
