using System.Text.Json.Serialization;
using Hollerun.Data;
using Hollerun.Game;

namespace Hollerun.Voice;

/// <summary>
/// Reads and writes <see cref="DataVoiceSave"/> under a key of its own, beside the other records. An unreadable record
/// gives the defaults, and so does a value out of its range.
/// </summary>
public static class VoiceSettings
{
    public const string SaveName = "DataVoiceSave";
    public const float DefaultSlider = 0.5f;

    /// <summary>The most the voice check turns a quiet microphone up: 8 times (18 dB) the usual sensitivity.</summary>
    public const float MaxGain = 8f;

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
        if (loaded.sensitivity is float k && !(k > SoundSC.DefaultSensitivity && k <= SoundSC.DefaultSensitivity * MaxGain)) loaded.sensitivity = null;
        return loaded;
    }

    public static float SliderValue => Load().sliderValue;

    /// <summary>The sensitivity multiplier rounds start with.</summary>
    public static float Sensitivity => Load().sensitivity ?? SoundSC.DefaultSensitivity;

    public static bool Steady => Load().steady;

    public static void SaveSlider(float value)
    {
        var d = Load();
        d.sliderValue = Math.Clamp(value, 0.01f, 1f);
        Store(d);
    }

    /// <summary>What the voice check chose, in one save: the slider, the sensitivity multiplier and steady running.</summary>
    public static void SaveCheck(float slider, float sensitivity, bool steady)
    {
        var d = Load();
        d.sliderValue = Math.Clamp(slider, 0.01f, 1f);
        float k = Math.Clamp(sensitivity, SoundSC.DefaultSensitivity, SoundSC.DefaultSensitivity * MaxGain);
        d.sensitivity = k > SoundSC.DefaultSensitivity ? k : null;
        d.steady = steady;
        Store(d);
    }

    public static void SaveSteady(bool on)
    {
        var d = Load();
        d.steady = on;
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
