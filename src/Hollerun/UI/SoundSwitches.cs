using Hollerun.Ads;
using Hollerun.Data;

namespace Hollerun.UI;

/// <summary>What the three sound panels share: storing a switch and applying it to the scene's audio sources.</summary>
internal static class SoundSwitches
{
    /// <summary>Attaches the handler, then sets the toggle to the stored switch, so a differing value runs it once.</summary>
    public static void SetUp(Toggle? toggle, Action<bool> handler, bool stored, string label)
    {
        if (toggle is null) return;
        toggle.onValueChanged.AddListener(handler);
        toggle.isOn = stored;
        Debug.Log(label + toggle.isOn);
    }

    public static void Sound(bool isOn)
    {
        Debug.Log("ToggleSound is " + isOn);
        DataSetting.Instance!.SetGameSound(isOn);
        var manager = LiveManager();
        if (manager is not null) manager.SetGameSound(isOn);
    }

    /// <summary>Logs and stores the music switch (every music handler does this first).</summary>
    public static void StoreMusic(bool isOn)
    {
        Debug.Log("ToggleMusic is " + isOn);
        DataSetting.Instance!.SetGameMusic(isOn);
    }

    public static void Music(bool isOn)
    {
        StoreMusic(isOn);
        var manager = LiveManager();
        if (manager is not null) manager.SetGameMusic(isOn);
    }

    /// <summary>The scene's AdManager; a switch flipped before one registered is stored and applied by the next one.</summary>
    private static AdManager? LiveManager()
    {
        var manager = AdManager.gadmanager;
        if (EngineObject.IsAlive(manager)) return manager;
        Debug.Log("No AdManager in this scene yet; the switch is stored only");
        return null;
    }
}
