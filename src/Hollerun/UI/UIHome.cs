using Hollerun.Data;

namespace Hollerun.UI;

/// <summary>A plain panel with the sound and music switches (both go through the scene's AdManager) and the share button.</summary>
public sealed class UIHome : Component
{
    public Toggle? ToggleSound;
    public Toggle? ToggleMusic;

    protected override void Start()
    {
        SoundSwitches.SetUp(ToggleSound, ClickToggleSound, DataSetting.Instance!.GetGameSound(), "ToggleSound is ");
        SoundSwitches.SetUp(ToggleMusic, ClickToggleMusic, DataSetting.Instance!.GetGameMusic(), "ToggleMusic is ");
    }

    public void ClickToggleSound(bool isOn) => SoundSwitches.Sound(isOn);
    public void ClickToggleMusic(bool isOn) => SoundSwitches.Music(isOn);

    /// <summary>The home panel's share button.</summary>
    public void FBShare() => Social.FBSdk.Instance?.Share();
}
