using System.Text.Json.Serialization;
using Hollerun.Data;

namespace Hollerun.Voice;

/// <summary>
/// The stored voice settings: the sensitivity slider every round starts with, the chosen capture device, and what
/// the voice check chose beyond the slider. Those are written only when set, so a record that never had them reads,
/// and is written, as before.
/// </summary>
public sealed class DataVoiceSave
{
    public float sliderValue = VoiceSettings.DefaultSlider;
    /// <summary>The capture device picked in the settings dialog; empty for the system's default.</summary>
    public string device = "";
    /// <summary>
    /// The runner's sensitivity multiplier when the voice check turned a quiet microphone up; absent (null) for the
    /// usual <see cref="SoundSC.DefaultSensitivity"/>.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float? sensitivity;
    /// <summary>
    /// Steady running (the band follows the held level of the voice above the room): true or false once the voice
    /// check or the player chose; absent (null) while nobody has, which a round reads as off unless it heard the room
    /// on the menu first (<see cref="VoiceSettings.RoundSteady"/>).
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? steady;
    /// <summary>
    /// The running threshold the voice check calibrated, as loudness on the meter's scale (the speech level times the
    /// stored sensitivity), at the stored <see cref="sliderValue"/>; absent (null) for the usual 3 ÷ v. Stored with
    /// <see cref="leapThreshold"/> or not at all.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float? runThreshold;
    /// <summary>The leap threshold the voice check calibrated, like <see cref="runThreshold"/>; absent for the usual 8 ÷ v.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float? leapThreshold;
}
