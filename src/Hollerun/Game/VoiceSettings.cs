using Hollerun.Data;
using Hollerun.Engine;

namespace Hollerun.Game;

/// <summary>The stored voice settings: the sensitivity slider every round starts with, and the chosen capture device.</summary>
public sealed class DataVoiceSave
{
    public float sliderValue = VoiceSettings.DefaultSlider;
    /// <summary>The capture device picked in the settings dialog; empty for the system's default.</summary>
    public string device = "";
}

/// <summary>
/// Reads and writes <see cref="DataVoiceSave"/> under a key of its own, beside the other records. An unreadable or
/// out-of-range record gives the defaults.
/// </summary>
public static class VoiceSettings
{
    public const string SaveName = "DataVoiceSave";
    public const float DefaultSlider = 0.5f;

    public static DataVoiceSave Load()
    {
        DataVoiceSave? loaded = null;
        try { loaded = GameSaveData.Instance!.Load<DataVoiceSave>(SaveName); }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
        {
            Debug.Log("DataVoiceSave unreadable, using the defaults: " + e.Message);
        }
        loaded ??= new DataVoiceSave();
        if (!float.IsFinite(loaded.sliderValue) || loaded.sliderValue < 0.01f || loaded.sliderValue > 1f) loaded.sliderValue = DefaultSlider;
        loaded.device ??= "";
        return loaded;
    }

    public static float SliderValue => Load().sliderValue;

    public static void SaveSlider(float value)
    {
        var d = Load();
        d.sliderValue = Math.Clamp(value, 0.01f, 1f);
        Store(d);
    }

    public static void SaveDevice(string name)
    {
        var d = Load();
        d.device = name;
        Store(d);
    }

    /// <summary>Saves the record; an unreadable one stored before is kept aside first, as the other records are.</summary>
    private static void Store(DataVoiceSave d)
    {
        var prefs = Runtime.World.Preferences;
        if (prefs.SavesBlocked is null && !GameSaveData.Instance!.IsReadable<DataVoiceSave>(SaveName)) prefs.SetAsideValue(SaveName);
        GameSaveData.Instance!.Save(SaveName, d);
    }
}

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

    protected override void LateUpdate()
    {
        if (slider is null || gameObject.World.Input.pointerHeld) return;
        float v = Math.Clamp(slider.value, 0.01f, 1f);
        if (v == stored) return;
        stored = v;
        VoiceSettings.SaveSlider(v);
    }
}
