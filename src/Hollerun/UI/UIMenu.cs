/*
 * Start applies the stored switches to the panel; later flips are stored, then applied, sound
 * through the AdManager and music to the source held here.
 */
using Hollerun.Data;

namespace Hollerun.UI;

/// <summary>A plain panel with the sound and music switches; it switches its own music source itself.</summary>
public sealed class UIMenu : Component
{
    public Toggle? ToggleSound;
    public Toggle? ToggleMusic;
    public AudioSource? Music;

    protected override void Start()
    {
        // Set directly because a toggle already equal to the stored value never runs its handler.
        if (Music is not null) Music.enabled = DataSetting.Instance!.GetGameMusic();
        SoundSwitches.SetUp(ToggleSound, ClickToggleSound, DataSetting.Instance!.GetGameSound(), "ToggleSound is ");
        SoundSwitches.SetUp(ToggleMusic, ClickToggleMusic, DataSetting.Instance!.GetGameMusic(), "ToggleMusic is ");
    }

    public void ClickToggleSound(bool isOn) => SoundSwitches.Sound(isOn);

    public void ClickToggleMusic(bool isOn)
    {
        // Unlike SoundSwitches.Music, this does not call the AdManager.
        SoundSwitches.StoreMusic(isOn);
        if (Music is not null) Music.enabled = isOn;
    }
}
