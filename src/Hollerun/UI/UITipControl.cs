using Hollerun.Data;
using uTools;
using Hollerun.Voice;

namespace Hollerun.UI;

/// <summary>The in-game settings dialog, which is also the pause dialog of a round.</summary>
public sealed class UITipControl : UIDialog
{
    /// <summary>The live in-game settings dialog, set on its first frame; the pause actions close it through this.</summary>
    public static UITipControl? gUITipCountrol;

    public AudioSource? Music;
    public Toggle? ToggleSound;
    public Toggle? ToggleMusic;
    /// <summary>The steady-running switch (stored with the voice settings); <see cref="steadyChanged"/> hands it to the round.</summary>
    public Toggle? ToggleSteady;
    public Action<bool>? steadyChanged;
    /// <summary>What the switch shows when the round plays otherwise than stored (steady running nobody chose yet); null: the stored choice.</summary>
    public bool? steadyShown;
    /// <summary>The meter that shows the live level while the dialog pauses the round.</summary>
    public Voice.LoudnessMeter? meter;

    /// <summary>The buttons of the dialog; the scene binds them to the round's actions.</summary>
    public Button? resumeButton;
    public Button? homeButton;
    public Button? retryButton;

    static UITipControl() => Runtime.OnInstall(() => gUITipCountrol = null);

    protected override void Start()
    {
        gUITipCountrol = this;
        SoundSwitches.SetUp(ToggleSound, ClickToggleSound, DataSetting.Instance!.GetGameSound(), "ToggleSound is ");
        SoundSwitches.SetUp(ToggleMusic, ClickToggleMusic, DataSetting.Instance!.GetGameMusic(), "ToggleMusic is ");
        SoundSwitches.SetUp(ToggleSteady, ClickToggleSteady, steadyShown ?? Voice.VoiceSettings.Steady, "SteadyRunning is ");
    }

    protected override void Renew()
    {
        base.Renew();
        // As when the dialog it names goes with its scene: none is live until the next one's first frame.
        if (gUITipCountrol == this) gUITipCountrol = null;
    }

    protected override void OnBackKey()
    {
        // Closing the pause dialog with the back key must not leave the round frozen: it resumes, as the button does.
        if (resumeButton is not null && resumeButton.onClick.Count > 0) resumeButton.onClick.Invoke();
        else base.OnBackKey();
    }

    public void ShowUITipControl() => Show(true, null, null);

    public void ClickToggleSound(bool isOn) => SoundSwitches.Sound(isOn);
    public void ClickToggleMusic(bool isOn) => SoundSwitches.Music(isOn);

    public void ClickToggleSteady(bool isOn)
    {
        Debug.Log("SteadyRunning is " + isOn);
        Voice.VoiceSettings.SaveSteady(isOn);
        steadyChanged?.Invoke(isOn);
    }

    /// <summary>Flips the music by whether the source plays (not by the stored switch).</summary>
    public void CloseAndOpenMusic()
    {
        if (Music is null) return;
        bool on;
        if (Music.isPlaying)
        {
            DataSetting.Instance!.SetGameMusic(false);
            Music.Stop();
            on = false;
        }
        else
        {
            DataSetting.Instance!.SetGameMusic(true);
            // A source switched off by the toggle is disabled and would not play.
            if (!Music.enabled) Music.enabled = true;
            if (!Music.isPlaying) Music.Play();
            on = true;
        }
        // Keep the music switch showing what is heard, without running its handler a second time.
        if (ToggleMusic is not null && ToggleMusic.isOn != on)
        {
            ToggleMusic.SetIsOnWithoutNotify(on);
            ToggleMusic.GetComponent<ToggleActiveObjects>()?.ActiveObject(on);
        }
    }
}
