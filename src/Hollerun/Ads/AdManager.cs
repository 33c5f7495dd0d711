using Hollerun.Data;

namespace Hollerun.Ads;

/// <summary>
/// Placed in every scene on the object "AdManager": hands the scene's canvas to the services, owns the music and
/// sound sources and applies the stored switches to them, and passes the application's pause and resume on.
/// </summary>
public sealed class AdManager : Component
{
    /// <summary>The AdManager whose first frame ran last; the panels reach the audio sources through it.</summary>
    public static AdManager? gadmanager;

    public AudioSource? mMusic;
    public AudioSource? mSound;
    public UIQuitWindow? uiQuitWindow;
    public Canvas? canvas;

    static AdManager() => Runtime.OnInstall(() => gadmanager = null);

    protected override void Awake() => InitAds();

    protected override void Start() => gadmanager = this;

    protected override void Renew()
    {
        // As when the manager it names goes with its scene: none is live until the next one's first frame.
        if (gadmanager == this) gadmanager = null;
    }

    public void InitAds()
    {
        AdSdk.Instance?.Init(canvas?.gameObject);
        Social.FBSdk.Instance?.Init();
        SetGameMusic(DataSetting.Instance!.GetGameMusic());
        SetGameSound(DataSetting.Instance!.GetGameSound());
    }

    public void SetGameMusic(bool isOn)
    {
        if (mMusic is not null) mMusic.enabled = isOn;
    }

    public void SetGameSound(bool isOn)
    {
        if (mSound is not null) mSound.enabled = isOn;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Debug.Log("AdManager: pause passed on to AdSdk");
            AdSdk.Instance?.OnPause();
        }
        else
        {
            Debug.Log("AdManager: resume passed on to AdSdk");
            AdSdk.Instance?.OnResume();
        }
    }
}
