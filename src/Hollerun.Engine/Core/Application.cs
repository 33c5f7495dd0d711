/*
 * Static shortcuts that hold no state: each call looks up Runtime.World afresh and uses its
 * Application, except OpenURL, which goes to UrlOpener.
 */
namespace Hollerun.Engine.Core;

public static class Application
{
    public static int targetFrameRate
    {
        get => Runtime.World.Application.targetFrameRate;
        set => Runtime.World.Application.targetFrameRate = value;
    }

    public static string persistentDataPath => Runtime.World.Application.persistentDataPath;
    public static void Quit() => Runtime.World.Application.Quit();
    public static void OpenURL(string url) => UrlOpener.Open(url);
}
