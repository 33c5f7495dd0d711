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
        if (!ValidThresholds(loaded.runThreshold, loaded.leapThreshold)) loaded.runThreshold = loaded.leapThreshold = null;
        return loaded;
    }

    /// <summary>Calibrated thresholds are both present, finite, within the meter's reach and the running one below the leap one.</summary>
    public static bool ValidThresholds(float? run, float? leap) =>
        run is float r && leap is float l && float.IsFinite(r) && float.IsFinite(l) && r >= MinThreshold && r < l && l <= MaxThreshold;

    /// <summary>The range a calibrated threshold may take (loudness; the meter spans 1 to 100).</summary>
    public const float MinThreshold = 0.05f, MaxThreshold = 10000f;

    /// <summary>The thresholds rounds use, and the slider value they go with (the usual pair when none were calibrated).</summary>
    public static VoiceThresholds Thresholds => ThresholdsOf(Load());

    public static VoiceThresholds ThresholdsOf(DataVoiceSave d) => new(d.runThreshold, d.leapThreshold, d.sliderValue);

    /// <summary>
    /// Whether a round with a real voice plays with steady running: the stored choice, and when nobody has chosen yet,
    /// on exactly when the room was heard on the menu (<paramref name="roomHeard"/>), whose level then sets the
    /// thresholds. A round started without the menu keeps the usual mode.
    /// </summary>
    public static bool RoundSteady(DataVoiceSave d, bool roomHeard) => d.steady ?? roomHeard;

    public static float SliderValue => Load().sliderValue;

    /// <summary>The sensitivity multiplier rounds start with.</summary>
    public static float Sensitivity => Load().sensitivity ?? SoundSC.DefaultSensitivity;

    /// <summary>Steady running as stored (off while nobody chose).</summary>
    public static bool Steady => Load().steady ?? false;

    /// <summary>
    /// Stores the slider. Calibrated thresholds are kept as the ones that apply at the stored slider value, so they
    /// are scaled with it: what a round uses after the move is what it used with the slider there.
    /// </summary>
    public static void SaveSlider(float value)
    {
        var d = Load();
        float v = Math.Clamp(value, 0.01f, 1f);
        if (d.runThreshold is float r && d.leapThreshold is float l)
        {
            float k = d.sliderValue / v;
            d.runThreshold = r * k;
            d.leapThreshold = l * k;
            if (!ValidThresholds(d.runThreshold, d.leapThreshold)) d.runThreshold = d.leapThreshold = null;
        }
        d.sliderValue = v;
        Store(d);
    }

    /// <summary>
    /// What the voice check chose, in one save: the slider, the sensitivity multiplier, steady running and, when it
    /// calibrated them, the running and leap thresholds (loudness at that slider and sensitivity; both or neither: a
    /// pair that is not valid is not stored, and the usual 3 ÷ v and 8 ÷ v apply).
    /// </summary>
    public static void SaveCheck(float slider, float sensitivity, bool steady, float? runThreshold = null, float? leapThreshold = null)
    {
        var d = Load();
        d.sliderValue = Math.Clamp(slider, 0.01f, 1f);
        float k = Math.Clamp(sensitivity, SoundSC.DefaultSensitivity, SoundSC.DefaultSensitivity * MaxGain);
        d.sensitivity = k > SoundSC.DefaultSensitivity ? k : null;
        d.steady = steady;
        bool valid = ValidThresholds(runThreshold, leapThreshold);
        d.runThreshold = valid ? runThreshold : null;
        d.leapThreshold = valid ? leapThreshold : null;
        Store(d);
    }

    /// <summary>
    /// Whether a player meets the voice check before the round they start: a real voice (a capture device or a
    /// recording) and no voice record yet, neither from a check nor from a round played.
    /// </summary>
    public static bool NeedsFirstCheck(IMicrophoneSource source) => SoundSC.IsVoice(source) && !GameSaveData.Instance!.Exist(SaveName);

    /// <summary>The player skipped the check before their first round: the record is stored as it stands (nobody chose steady running), so it is not offered again.</summary>
    public static void SaveSkipped() => Store(Load());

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
