using Hollerun.Data;
using Hollerun.Engine;

namespace Hollerun.Ads;

/// <summary>
/// The ad mediation service. For now it holds what the quit flow needs: the canvas of the current scene, whether
/// the cross-promotion network runs, the quit dialog choice and the way to the background.
/// </summary>
public sealed class AdSdk : Singleton<AdSdk>
{
    public bool isInited;

    /// <summary>The canvas object handed over by the scenes; dialogs are looked up under it.</summary>
    public GameObject? canvasGo;

    /// <summary>Set when the cross-promotion network "own" was created; off without a host bridge.</summary>
    public bool showSelfAd;

    public void Init(GameObject? go)
    {
        if (isInited)
        {
            Debug.Log("Already init adsdk!");
            // The first canvas dies with its scene; the quit flow looks under the live one.
            canvasGo = go;
            return;
        }
        isInited = true;
        canvasGo = go;
    }

    /// <summary>Opens the quit dialog: the plain quit window while no promotion network runs.</summary>
    public void ShowQuit()
    {
        var manager = AdManager.gadmanager;
        if (!IsAlive(manager) || !IsAlive(manager!.uiQuitWindow))
        {
            Debug.Log("ShowQuit: no quit window in this scene");
            return;
        }
        manager.uiQuitWindow!.Show(true, null, null);
    }

    /// <summary>Moves the application to the background without quitting, where the host can do that.</summary>
    public void SentToBack()
    {
        var toBack = Runtime.World.Application.SendToBackground;
        if (toBack is null)
        {
            Debug.Log("SentToBack: no host to go to");
            return;
        }
        toBack();
    }

    public void OnPause() => Debug.Log("AdSdk OnPause");

    public void OnResume() => Debug.Log("AdSdk OnResume");
}
