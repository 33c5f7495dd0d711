using System.Text.Json.Serialization;
using Hollerun.Data;

namespace Hollerun.Voice;

/// <summary>
/// Keeps the round's sensitivity slider and the stored value together: the slider starts from the stored value, and
/// a value the player leaves it at (pointer released) is stored for the next rounds.
/// </summary>
public sealed class SliderMemory : Component
{
    public Slider? slider;
    private float stored = float.NaN;

    protected override void Awake()
    {
        if (slider is null) return;
        stored = VoiceSettings.SliderValue;
        slider.value = stored;
    }

    protected override void Renew() => stored = float.NaN;

    protected override void LateUpdate()
    {
        if (slider is null || gameObject.World.Input.pointerHeld) return;
        float v = Math.Clamp(slider.value, 0.01f, 1f);
        if (v == stored) return;
        stored = v;
        VoiceSettings.SaveSlider(v);
    }
}
