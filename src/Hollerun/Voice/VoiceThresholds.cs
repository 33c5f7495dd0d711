using Hollerun.Game;

namespace Hollerun.Voice;

/// <summary>
/// The running and leap thresholds a round uses, for any slider value. The voice check may calibrate the two apart
/// (stored in the voice record as absolute loudness, the figure the meter shows, that apply at the stored slider
/// value); moving the slider then scales both together, as it scales the usual pair: the slider at half the stored
/// value doubles both. Without stored thresholds they are the usual 3 ÷ v and 8 ÷ v.
/// </summary>
public readonly record struct VoiceThresholds(float? Run, float? Leap, float Slider)
{
    /// <summary>The usual pair: running above 3 ÷ v, leaping from 8 ÷ v.</summary>
    public static VoiceThresholds Usual => new(null, null, VoiceSettings.DefaultSlider);

    public bool Calibrated => Run is not null && Leap is not null;

    /// <summary>The running threshold at slider value <paramref name="slider"/> (clamped to [0.01, 1] as a round clamps it).</summary>
    public float RunAt(float slider) => Calibrated ? Run!.Value * Scale(slider) : SoundSC.MinValFor(slider);

    /// <summary>The leap threshold at slider value <paramref name="slider"/>.</summary>
    public float LeapAt(float slider) => Calibrated ? Leap!.Value * Scale(slider) : SoundSC.MaxValFor(slider);

    private float Scale(float slider) => Math.Clamp(Slider, 0.01f, 1f) / Math.Clamp(slider, 0.01f, 1f);
}
