using Hollerun.UI;

namespace Hollerun.Ads;

/// <summary>The plain quit dialog: stay, or leave the game.</summary>
public sealed class UIQuitWindow : UIDialog
{
    public Button? uiCloseBtn;
    public Button? uiExitBtn;

    protected override void Awake()
    {
        uiCloseBtn?.onClick.AddListener(DoClose);
        uiExitBtn?.onClick.AddListener(OnExit);
    }

    private void OnExit()
    {
        AdSdk.Instance?.SentToBack();
        // A desktop has no background to go to: leaving ends the run (every record is already flushed).
        if (!Platform.HostBridge.IsAndroid && Runtime.World.Application.SendToBackground is null) Application.Quit();
        DoClose();
    }
}
