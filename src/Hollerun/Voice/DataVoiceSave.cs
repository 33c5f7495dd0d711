using System.Text.Json.Serialization;
using Hollerun.Data;

namespace Hollerun.Voice;

/// <summary>
/// The stored voice settings: the sensitivity slider every round starts with, the chosen capture device, and what
/// the voice check chose beyond the slider. The last two are written only when they differ from their defaults, so
/// a record that never had them reads, and is written, as before.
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
    /// <summary>Steady running (the band follows the held level); absent, and off, unless turned on.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool steady;
}
